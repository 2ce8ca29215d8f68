/*
 * Connects a client to a local server with a recorder attached to the session, and checks which
 * records the traffic and a web request leave behind. The session records the launcher's messages
 * itself, while the test adds the web responses from the runtime's completion event. Everything is
 * collected until EndFrame closes the frame, and the file is read after the recorder has been
 * disposed.
 */
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Replay;

/// <summary>What the session records on its own: the scripts' messages and what reaches them (the launcher), and the web requests' responses.</summary>
public sealed class RecordedResponsesTests : IDisposable
{
    readonly NetHarness _net = new();
    readonly string _file = Path.Combine(Path.GetTempPath(), "hallhost-rec-" + Guid.NewGuid().ToString("N") + ".rec");

    public void Dispose()
    {
        _net.Dispose();
        // File.Delete does nothing when the file doesn't exist, so a test that failed early still
        // cleans up.
        File.Delete(_file);
    }

    [Fact]
    public void TheLaunchersTrafficAndAWebResponseLandInTheFrameThatSawThem()
    {
        var server = _net.Server();
        var recorder = new SessionRecorder(_file, new SessionRecord(RecordKind.Start), _ => { });
        _net.Host.Session.Recorder = recorder;
        _net.Host.Runtime.WebRequestCompleted += (request, error) =>
            recorder.Add(new SessionRecord(RecordKind.Http) { Name = request.Url, Argument = error ?? "" });
        _net.Do($"Net.start('t', '{NetHarness.Address(server)}')");
        _net.Until("Net.count(Net.events, 'OnOpen') == 1");
        _net.Do("Net.request('t', '\\1hi'); IO.Launcher.Push('t', 'p'); IO.Launcher.Sub('t', 'news')");
        _net.Until("#Net.answers == 1");
        // This request is expected to fail, and the record's argument then holds the error text,
        // which the last assertion requires.
        var request = Engine.Web.WebRequest.Get("http://127.0.0.1:9/").Send();
        _net.Until(() => request.IsDone);
        // Many host frames have run by now, but the recorder's frame is closed just once, so all
        // the records land in one frame.
        recorder.EndFrame(1, 0, 0);
        // Detached before it is disposed, so the session can't write to a closed recorder.
        _net.Host.Session.Recorder = null;
        recorder.Dispose();

        var records = SessionRecording.ReadFile(_file).Frames.Single();
        // Data is compared as hex: the request '\1hi' is 01 68 69, and its answer comes back as 68
        // 69 without the leading byte.
        Assert.Equal(
            ["NetIn t 1 OnOpen 0 ", "NetOut t 1 Request  016869", "NetOut t 1 Push  70", "NetOut t 1 Sub  6E657773", "NetIn t 1 Answer 0 6869"],
            records.Where(r => r.Kind is RecordKind.NetIn or RecordKind.NetOut).Take(5).Select(r => $"{r.Kind} {r.Name} {r.Code} {r.Text} {r.Argument} {Convert.ToHexString(r.Data)}"));
        Assert.Contains(records, r => r is { Kind: RecordKind.Http, Name: "http://127.0.0.1:9/" } && r.Argument.Length > 0);
    }
}
