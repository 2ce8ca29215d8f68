/*
 * Writes text to the system clipboard through the desktop backend and reads it back, once with
 * Chinese characters and once over an earlier text.
 */
using Engine.Desktop.Tests.Infrastructure;

namespace Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class ClipboardTests(TestWindow window)
{
    [Fact]
    public void TextPutOnTheClipboardReadsBackWholeWithChineseIncluded()
    {
        Assert.True(Artifacts.NoDisplayReason() is null, Artifacts.NoDisplayReason());
        using var desktop = DesktopEngine.Open(window.Window, settings: new DesktopWindowOptions());
        desktop.Runtime.RunFrame();

        desktop.Backend.ClipboardText = "来玩 DUMA: http://x/invite?id=7";
        Assert.Equal("来玩 DUMA: http://x/invite?id=7", desktop.Backend.ClipboardText);
        // A shorter text must replace the longer one completely, with no rest of it left behind.
        desktop.Backend.ClipboardText = "second";
        Assert.Equal("second", desktop.Backend.ClipboardText);
    }
}
