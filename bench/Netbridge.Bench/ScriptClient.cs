/*
 * Keeps traffic circulating from Lua and measures how fast it comes back. The constructor loads
 * the script and steps frames until the connection opens; Requests and Events each launch a window
 * of traffic, let Measure time a counter, then clear the flag that keeps messages being sent
 * again. The state shared by C# and Lua is the global table Bench, which Number reads by
 * evaluating expressions. Waiting is done by stepping the runner on the calling thread.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Scripting;

namespace Netbridge.Bench;

/// <summary>
/// A Lua script on the host's bindings that keeps a window of requests (or echoed pushes) in flight
/// through the launcher, with the main-thread queue drained every frame and frames run back to back.
/// </summary>
internal sealed class ScriptClient
{
    /// <summary>
    /// While requesting is true, each answer issues the next request and leaves inFlight alone;
    /// once false, each answer lowers it. With a window of 256 from idle, 256 requests go out,
    /// inFlight stays at 256 during the run, then counts down to 0. Failed answers also count and
    /// refill.
    /// </summary>
    const string Script = """
        Bench = { answers = 0, pushes = 0, failures = 0, open = false, requesting = false, pushing = false, inFlight = 0 }
        local Launcher = IO.Launcher
        local function answered(err)
            Bench.answers = Bench.answers + 1
            if err ~= 0 then Bench.failures = Bench.failures + 1 end
            if Bench.requesting then Launcher.Request('bench', Bench.payload, answered)
            else Bench.inFlight = Bench.inFlight - 1 end
        end
        function Bench.request(payload, window)
            Bench.payload, Bench.requesting = payload, true
            for i = 1, window - Bench.inFlight do
                Bench.inFlight = Bench.inFlight + 1
                Launcher.Request('bench', payload, answered)
            end
        end
        function Bench.push(payload, window)
            Bench.payload, Bench.pushing = payload, true
            for i = 1, window do Launcher.Push('bench', payload) end
        end
        local function event(name)
            if name == 'OnOpen' then Bench.open = true
            elseif name == 'OnPush' then
                Bench.pushes = Bench.pushes + 1
                if Bench.pushing then Launcher.Push('bench', Bench.payload) end
            end
        end
        function Bench.start(connection)
            local args = IO.LauncherArgs.New()
            args.ConnectionStr = connection
            args.AutoReconnectEnabled = false
            Launcher.Start('bench', args, event)
        end
        """;

    readonly HeadlessRunner _runner;
    readonly LuaState _lua;

    public ScriptClient(HeadlessRunner runner, LuaState lua, int port)
    {
        _runner = runner;
        _lua = lua;
        _lua.DoString(Script, "=bench");
        _lua.DoString($"Bench.start('127.0.0.1:{port}')", "=bench");
        RunFrames(() => Number("Bench.open and 1 or 0") == 1, TimeSpan.FromSeconds(10));
    }

    /// <summary>Requests per second with <paramref name="window"/> in flight.</summary>
    public double Requests(int size, int window, TimeSpan warmup, TimeSpan measure)
    {
        // Size includes the leading byte: 16 gives one byte of value 1 and 15 of 'x'. It must be
        // at least 1.
        _lua.DoString($"Bench.request(string.char(1) .. string.rep('x', {size - 1}), {window})", "=bench");
        double rate = Measure("Bench.answers", warmup, measure);
        _lua.DoString("Bench.requesting = false", "=bench");
        // Draining lets the next call fill a whole window and keeps leftover answers out of the
        // direct round that follows.
        RunFrames(() => Number("Bench.inFlight") == 0, TimeSpan.FromSeconds(10));
        // The failure count is never reset, so a failure during warm-up also ends the run here.
        if (Number("Bench.failures") > 0)
            throw new InvalidOperationException("Requests failed during the run.");
        return rate;
    }

    /// <summary>Pushes echoed by the server that reach the script's event callback, per second.</summary>
    public double Events(int size, int window, TimeSpan warmup, TimeSpan measure)
    {
        _lua.DoString($"Bench.push(string.rep('p', {size}), {window})", "=bench");
        double rate = Measure("Bench.pushes", warmup, measure);
        _lua.DoString("Bench.pushing = false", "=bench");
        return rate;
    }

    public void Stop() => _lua.DoString("IO.Launcher.StopAll()", "=bench");

    double Measure(string counter, TimeSpan warmup, TimeSpan measure)
    {
        RunFor(warmup);
        // Counters only grow, so the rate comes from a difference. It is divided by the time
        // really elapsed, since the last frame can run past the requested span.
        double before = Number(counter);
        var watch = Stopwatch.StartNew();
        RunFor(measure);
        return (Number(counter) - before) / watch.Elapsed.TotalSeconds;
    }

    double Number(string expression) => Convert.ToDouble(_lua.DoString("return " + expression, "=bench")[0], CultureInfo.InvariantCulture);

    void RunFor(TimeSpan time)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < time)
            _runner.Step();
    }

    void RunFrames(Func<bool> until, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the limit, so one already met costs no frame and one met
        // by the last step does not time out.
        while (!until())
        {
            if (watch.Elapsed > limit)
                throw new TimeoutException("The script's client did not get there in time.");
            _runner.Step();
        }
    }
}
