/*
 * Changes the screen orientation and polls frames until the window has the matching shape.
 * Portrait swaps 640 x 360 to 360 x 640, the other portrait and auto rotation keep that shape, and
 * landscape swaps it back.
 */
using Engine.Desktop.Tests.Infrastructure;

namespace Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class OrientationTests(TestWindow window)
{
    [Fact]
    public void APortraitOrientationTurnsTheWindowAndALandscapeOneTurnsItBack()
    {
        Assert.True(Artifacts.NoDisplayReason() is null, Artifacts.NoDisplayReason());
        using var desktop = DesktopEngine.Open(window.Window, settings: new DesktopWindowOptions { Title = "orientation", Width = 640, Height = 360 });
        var screen = desktop.Runtime.Screen;
        // Runs a frame on every call, so polling it is also what moves the window along.
        bool Shaped(int w, int h) { desktop.Runtime.RunFrame(); return screen.Width == w && screen.Height == h; }

        // The window is shared with other tests and may still have another size, so the starting
        // shape is waited for too.
        Assert.True(SpinUntil(() => Shaped(640, 360)), $"opened at {screen.Width} x {screen.Height}");
        screen.Orientation = ScreenOrientation.Portrait;
        Assert.True(SpinUntil(() => Shaped(360, 640)), $"portrait: {screen.Width} x {screen.Height}");
        screen.Orientation = ScreenOrientation.PortraitUpsideDown;   // same family: the shape stays
        Assert.True(SpinUntil(() => Shaped(360, 640)));
        screen.Orientation = ScreenOrientation.AutoRotation;
        Assert.True(SpinUntil(() => Shaped(360, 640)));
        screen.Orientation = ScreenOrientation.LandscapeRight;
        Assert.True(SpinUntil(() => Shaped(640, 360)), $"landscape: {screen.Width} x {screen.Height}");
    }

    // The window manager applies a new size a few frames later; poll to a generous deadline.
    static bool SpinUntil(Func<bool> condition)
    {
        // Gives up after ten seconds and returns false, which leaves the failure message to the
        // caller.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
            if (condition()) return true;
        return false;
    }
}
