using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using LuaFramework;

namespace App.Studio;

/// <summary>Frame rate, frame time, draw items, Lua memory and texture memory in a corner of the window, twice a second.</summary>
public sealed class StatsOverlay(EngineRuntime engine, DesktopBackend? window)
{
    const double RefreshSeconds = 0.5;

    readonly Overlay _overlay = new(engine, "StatsOverlay", 31000, new Color(0, 0, 0, 0.6f), new Vector2(0, 0.87f), new Vector2(0.25f, 1), 16);
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _windowStart, _frameStart, _busy;
    int _frames;

    public bool Visible
    {
        get => _overlay.Visible;
        set
        {
            _overlay.Visible = value;
            _network.Visible = value && HallSession.Current?.Network is not null;
        }
    }

    public string Text => _overlay.Text;

    // Under network conditions, a panel beside the stats: the active profile and the round trip of the
    // hall's first client, measured by a ping at every refresh.
    readonly Overlay _network = new(engine, "NetworkOverlay", 31000, new Color(0, 0, 0, 0.6f), new Vector2(0.25f, 0.94f), new Vector2(0.6f, 1), 16);
    int _roundTrip = int.MaxValue;

    void RefreshNetwork()
    {
        if (HallSession.Current is not { Network: { } network } session)
            return;
        _network.Visible = true;
        if (!session.MeasureRoundTrip(ms => _roundTrip = ms))
            _roundTrip = int.MaxValue;
        var rtt = _roundTrip == int.MaxValue ? "-" : _roundTrip.ToString(CultureInfo.InvariantCulture) + " ms";
        _network.Text = $"net {network.Profile.Name}   rtt {rtt}";
    }

    public void BeforeFrame() => _frameStart = _clock.Elapsed.TotalSeconds;

    /// <summary>Counts the frame; refreshes the text when half a second has passed.</summary>
    public void AfterFrame()
    {
        var now = _clock.Elapsed.TotalSeconds;
        _busy += now - _frameStart;
        _frames++;
        var span = now - _windowStart;
        if (span < RefreshSeconds)
            return;
        var lua = LuaManager.inst?.lua?.MemoryInUse ?? 0;
        var c = CultureInfo.InvariantCulture;
        var text = string.Create(c, $"FPS {_frames / span:0}   frame {_busy / _frames * 1000:0.0} ms\n")
            + string.Create(c, $"draw items {FrameRenderer.For(engine).LastFrame.ItemCount}\n")
            + string.Create(c, $"Lua {lua / 1024.0:0} KB\n")
            + (window is null ? "textures: no window" : string.Create(c, $"textures {window.TexturesOnGpu}, {window.TextureBytesOnGpu / (1024.0 * 1024.0):0.0} MB"));
        _overlay.Text = text;
        RefreshNetwork();
        _windowStart = now;
        _frames = 0;
        _busy = 0;
    }
}
