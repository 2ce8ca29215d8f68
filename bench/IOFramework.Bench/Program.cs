using IOFramework.Bench;
using ioframework;

// Request/response over loopback against the DemoServer in a child process: our client beside a
// minimal blocking-socket client with the same framing, measured in the same run.
var warmup = TimeSpan.FromMilliseconds(300);
bool quick = args.Contains("--quick");
var measure = TimeSpan.FromMilliseconds(quick ? 300 : 700);
int rounds = quick ? 1 : 3;
int[] windows = [1, 16, 256];
int[] sizes = [16, 1024, 16 * 1024];
// "--window N" and "--size N" measure only those rows, for a quick look at one case; "--rounds N"
// alternates the two clients N times per row, for a steadier figure on a busy machine.
for (int i = 0; i + 1 < args.Length; i++)
{
    int value = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    if (args[i] == "--window")
        windows = [value];
    else if (args[i] == "--size")
        sizes = [value];
    else if (args[i] == "--rounds")
        rounds = Math.Max(1, value);
}

var loopThread = new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network loop" };
loopThread.Start();

var (extract, copy) = ExtractionBench.Run(5);
Console.WriteLine("Frame extraction of 4 KiB frames: {0:F2} GB/s; plain copy baseline {1:F2} GB/s; ratio {2:F2}", extract, copy, extract / copy);
Console.WriteLine();

using var server = new ServerProcess();
using var ours = new LibraryClient(server.Port);
using var baseline = new BlockingClient(server.Port);

Console.WriteLine("{0,-9} {1,8} | {2,10} {3,9} {4,9} | {5,10} {6,9} {7,9} | {8,8} {9,8} | {10,9} {11,9} {12,9}",
    "in flight", "payload", "ours rq/s", "p50 us", "p99 us", "base rq/s", "p50 us", "p99 us", "rq/s x", "p50 x", "B/rq", "loop B/rq", "base B/rq");
var spreads = new List<string>();
// Let both clients, the server and the runtime's tiered compiler settle before anything is measured.
foreach (int size in sizes)
{
    var payload = new byte[size];
    payload[0] = 1;
    ours.Run(payload, 16, warmup, warmup);
    baseline.Run(payload, 16, warmup, warmup);
}

foreach (int size in sizes)
{
    // The route byte makes the server echo the payload back.
    var payload = new byte[size];
    payload[0] = 1;
    foreach (int window in windows)
    {
        // Alternate the two clients and keep the median round of each, so that a noisy moment hits both alike.
        var oursRounds = new List<RunResult>();
        var baseRounds = new List<RunResult>();
        for (int round = 0; round < rounds; round++)
        {
            oursRounds.Add(ours.Run(payload, window, warmup, measure));
            baseRounds.Add(baseline.Run(payload, window, warmup, measure));
        }

        var a = Median(oursRounds);
        var b = Median(baseRounds);
        // The ratios are the medians of the per-round ratios: the two sides of a round ran back to back.
        var rate = RoundRatios(oursRounds, baseRounds, r => r.RequestsPerSecond);
        var p50 = RoundRatios(oursRounds, baseRounds, r => r.P50Micros);
        Console.WriteLine("{0,-9} {1,8} | {2,10:F0} {3,9:F1} {4,9:F1} | {5,10:F0} {6,9:F1} {7,9:F1} | {8,8:F2} {9,8:F2} | {10,9:F0} {11,9:F0} {12,9:F0}",
            window, size, a.RequestsPerSecond, a.P50Micros, a.P99Micros, b.RequestsPerSecond, b.P50Micros, b.P99Micros,
            rate[rate.Length / 2], p50[p50.Length / 2], a.BytesPerRequest, a.LoopBytesPerRequest, b.LoopBytesPerRequest);
        var cpu = RoundRatios(oursRounds, baseRounds, r => r.CpuMicrosPerRequest);
        spreads.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "{0,-9} {1,8} | rq/s x rounds {2} | p50 x rounds {3} | cpu us/rq {4:F1} vs {5:F1}, x rounds {6}", window, size,
            Spread(rate), Spread(p50), MedianOf(oursRounds, r => r.CpuMicrosPerRequest), MedianOf(baseRounds, r => r.CpuMicrosPerRequest), Spread(cpu)));
    }
}

Console.WriteLine();
Console.WriteLine("Spread of the per-round ratios over {0} rounds (lowest / median / highest):", rounds);
foreach (string line in spreads)
    Console.WriteLine(line);
Console.WriteLine();
Console.WriteLine("rq/s x: our throughput over the baseline's; p50 x: our median latency over the baseline's.");
Console.WriteLine("cpu us/rq: processor time of the whole bench process (every thread, the spinning loop's too) per request, ours vs the baseline's; the server is not counted.");
Console.WriteLine("B/rq: bytes allocated per request by the whole process (loop, I/O threads, runtime); loop B/rq: on the loop thread alone; base B/rq: the baseline's thread.");

static RunResult Median(List<RunResult> rounds) => rounds.OrderBy(r => r.RequestsPerSecond).ElementAt(rounds.Count / 2);

static double MedianOf(List<RunResult> rounds, Func<RunResult, double> figure) => rounds.Select(figure).Order().ElementAt(rounds.Count / 2);

static double[] RoundRatios(List<RunResult> ours, List<RunResult> baseline, Func<RunResult, double> figure) =>
    ours.Zip(baseline, (a, b) => figure(a) / figure(b)).Order().ToArray();

static string Spread(double[] sorted) => string.Format(System.Globalization.CultureInfo.InvariantCulture,
    "{0:F2} / {1:F2} / {2:F2}", sorted[0], sorted[sorted.Length / 2], sorted[^1]);
