/*
 * Builds a headless engine, a Lua state and a server child process, then times two clients on that
 * server's one port. For each payload size it settles both, alternates scripted and direct rounds
 * with the same window in flight, and prints the median rates and their ratio. Further rounds time
 * echoed pushes through the script alone. The bindings are registered and the launcher initialised
 * before ScriptClient is built, because its constructor already starts a connection.
 */
using Engine;
using IO;
using IOFramework.Bench;
using LuaFramework;
using Netbridge.Bench;
using Scripting;
using static BenchSupport.Timing;

// Requests from a Lua script through the launcher (main-thread queue drained every frame) beside the
// same requests issued in C# straight on the library's session, against one DemoServer child process.
bool quick = args.Contains("--quick");
var warmup = TimeSpan.FromMilliseconds(300);
var measure = TimeSpan.FromMilliseconds(quick ? 400 : 1000);
int rounds = quick ? 1 : 3;
const int window = 256;
int[] sizes = [16, 1024];

var root = Path.Combine(Path.GetTempPath(), "netbridge-bench-" + Guid.NewGuid().ToString("N"));
using var runner = new HeadlessRunner(new EngineOptions { UserDataRoot = root, EchoLogToConsole = false }, 0f);
HostEngine.Use(runner.Runtime);
var host = new SceneObject(runner.Runtime, "Main");
host.AddComponent<UiLoop>().DispatchInterval = 0;
runner.Step();
using var lua = new LuaState();
HostBindings.Register(lua);
lua.Start(LuaWrapCompatible.LuaWrapStr, "=LuaWrapCompatible");
lua.DoString("IO.Launcher.Init()");

using var server = new ServerProcess();
var script = new ScriptClient(runner, lua, server.Port);
var direct = new LibraryClient(server.Port);
try
{
    Console.WriteLine("{0,8} {1,9} | {2,12} {3,12} | {4,7}", "payload", "in flight", "Lua rq/s", "direct rq/s", "ratio");
    foreach (int size in sizes)
    {
        var payload = new byte[size];
        // The script's payload is string.char(1) plus size - 1 characters, so both sides send the
        // same length and the same first byte.
        payload[0] = 1;
        // Settle both paths and the tiered compiler before measuring.
        script.Requests(size, window, warmup, warmup);
        direct.Run(payload, window, warmup, warmup);

        var ours = new List<double>();
        var baseline = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            ours.Add(script.Requests(size, window, warmup, measure));
            baseline.Add(direct.Run(payload, window, warmup, measure).RequestsPerSecond);
        }

        double a = Median(ours), b = Median(baseline);
        Console.WriteLine("{0,8} {1,9} | {2,12:F0} {3,12:F0} | {4,7:F2}", size, window, a, b, a / b);
    }

    var events = new List<double>();
    for (int round = 0; round < rounds; round++)
        events.Add(script.Events(16, window, warmup, measure));
    Console.WriteLine();
    Console.WriteLine("Events delivered to a Lua callback (16-byte pushes echoed by the server, {0} in flight): {1:F0} per second", window, Median(events));
    Console.WriteLine("ratio: Lua requests per second over direct ones; 0.8 is the target.");
}
finally
{
    // Order matters: StopAll still needs the live Lua state, and the runner goes before its data
    // folder is deleted. Its using disposes it again at the end of the program.
    direct.Dispose();
    script.Stop();
    runner.Dispose();
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

