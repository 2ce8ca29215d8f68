using Engine.Desktop;
using LuaFramework;

namespace App;

/// <summary>The window's clipboard, where the desktop activity puts what scripts share.</summary>
public sealed class WindowClipboard(DesktopBackend window) : IClipboard
{
    public string? Text
    {
        get => window.ClipboardText;
        set => window.ClipboardText = value;
    }
}
