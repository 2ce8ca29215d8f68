using System.Text;
using Engine;
using LuaFramework;

namespace Host.Tests.Infrastructure;

/// <summary>
/// A headless engine on a temporary writable root and a hall session of its own on it (current in
/// the test's flow, so tests run side by side). The host object runs in development mode with a
/// hall script map holding a "Main" that does nothing, so that its start is quiet.
/// </summary>
public sealed class HostHarness : IDisposable
{
    public const string QuietMain = "local M = {} function M.Init() end function M.Start() end return M";

    public TempDir Root { get; } = new();
    public HeadlessRunner Runner { get; }
    public EngineRuntime Runtime => Runner.Runtime;
    public List<LogEntry> Log { get; } = [];
    public HallSession Session { get; }
    public KavrenFrame_LuaLoader Loader => Session.Loader;

    public HostHarness()
    {
        Runner = new HeadlessRunner(new EngineOptions
        {
            UserDataRoot = Root.Path,
            PackagedAssetsPath = Root.Path + "package",
            ApplicationVersion = "1.0.0",
            EchoLogToConsole = false,
        });
        Runtime.Log.MessageReceived += Log.Add;
        Session = new HallSession(Runtime);
        Util.dataPath = Root.Path + "Data/";
        Util.wwwPath = Root.Path + "package/";
        Util.logPath = Root.Path + "log.txt";
        KavrenFrame_AppConst.UseResourcesLoad = true;
        Loader.zipMap["main.lua"] = Encoding.UTF8.GetBytes(QuietMain);
        // A session logs its directory lines when it is made; tests start clean.
        Log.Clear();
    }

    /// <summary>Creates the host object with the script host, as the launch scene does, and runs its first frame.</summary>
    public Main StartHost()
    {
        var host = new SceneObject(Runtime, "Main");
        var main = host.AddComponent<Main>();
        // The quiet hall defines the loader's hooks, so that requiring its Main logs nothing.
        host.AddComponent<LuaManager>().lua!.DoString("function _vLualoadedFinish() end function _vModuleLualoadedFinish() end");
        Runner.Step();
        return main;
    }

    /// <summary>Runs frames until the condition holds, giving worker threads (file reads, bundle creation) real time.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"the condition did not hold within {seconds} s");
            Runner.Step();
            Thread.Sleep(1);
        }
    }

    public IEnumerable<string> Messages => Log.Select(e => e.Message);

    public void Dispose()
    {
        Runner.Dispose();
        Session.Dispose();
        Root.Dispose();
    }
}
