/*
 * Gathers nanoseconds per operation from the NLua child, the raw baseline and the binding layer,
 * in that order, and prints them as a Markdown table followed by the cost of creating a VM. The
 * child has exited before the rows of this process start, so the two don't compete for the
 * processor.
 */
using System.Diagnostics;
using System.Globalization;

namespace Scripting.Bench;

/// <summary>Runs every row three ways and prints the table with the ratios.</summary>
public static class Report
{
    public static void Run(int count)
    {
        var nlua = RunNLuaChild(count);
        var raw = RawRows.Run(count);
        var layer = LayerRows.Run(count);

        Console.WriteLine($"Calls per row: {count:N0}; ns per operation, best of 5 rounds.");
        Console.WriteLine();
        Console.WriteLine("| row | layer ns | NLua ns | raw ns | layer vs NLua | layer rate / raw rate |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        foreach (var row in Rows.All)
        {
            // The layer must supply every row, as a missing one throws here; for the other two a
            // missing row becomes NaN and is printed as a placeholder.
            var ours = layer[row];
            var n = nlua.TryGetValue(row, out var v) ? v : double.NaN;
            var r = raw.TryGetValue(row, out var w) ? w : double.NaN;
            // Rate is the inverse of time, so layer rate / raw rate is raw ns / layer ns: 20 ns
            // raw and 25 ns layer give 0.80.
            Console.WriteLine($"| {row} | {F(ours)} | {F(n)} | {(double.IsNaN(r) ? "-" : F(r))} | {F(n / ours)}x | {(double.IsNaN(r) ? "-" : F(r / ours))} |");
        }
        Console.WriteLine();
        VmCreation();
    }

    private static void VmCreation()
    {
        var first = Stopwatch.StartNew();
        CreateVm();
        var firstMs = first.Elapsed.TotalMilliseconds;
        var times = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            var sw = Stopwatch.StartNew();
            CreateVm();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // With 20 sorted times, index 10 is the upper of the two middle values.
        Console.WriteLine($"VM creation (standard libraries, cjson, lpeg, LuaSocket, bit, {BenchClassCount()} exported classes, base script): " +
            $"first {F(firstMs)} ms, median {F(times[times.Count / 2])} ms, target 50 ms");
    }

    private static int BenchClassCount() =>
        typeof(BenchExports).GetCustomAttributes(typeof(LuaExportAttribute), false).Length;

    /// <summary>
    /// The state is disposed on return, so the measured times include closing it as well as
    /// starting it.
    /// </summary>
    private static void CreateVm()
    {
        using var lua = new LuaState();
        BenchExports.Register(lua);
        lua.Start();
    }

    private static Dictionary<string, double> RunNLuaChild(int count)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Must stay the first argument, because the program looks for it at args[0].
        psi.ArgumentList.Add("--nlua");
        psi.ArgumentList.Add("--count");
        psi.ArgumentList.Add(count.ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the NLua child");
        var results = new Dictionary<string, double>();
        string? line;
        // Reads to the end of the output before waiting for the exit; in the other order a child
        // blocked on a full pipe would never end. Lines that don't split into exactly two fields
        // at a tab are skipped.
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            var parts = line.Split('\t');
            if (parts.Length == 2) results[parts[0]] = double.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"the NLua child failed with exit code {child.ExitCode}");
        return results;
    }

    /// <summary>
    /// Uses no decimals from 100 up and two below: 250 gives "250", 12.5 gives "12.50".
    /// </summary>
    private static string F(double v) => double.IsNaN(v) ? "n/a" : v.ToString(v >= 100 ? "F0" : "F2", CultureInfo.InvariantCulture);
}
