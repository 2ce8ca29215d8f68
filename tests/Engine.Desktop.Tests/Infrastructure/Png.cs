using Engine.Assets;

namespace Engine.Desktop.Tests.Infrastructure;

/// <summary>Reads a screenshot back through the engine's own image decoder.</summary>
public static class Png
{
    /// <summary>Takes a screenshot at the end of the next frame into the artifacts folder and reads it back.</summary>
    public static Texture Shot(DesktopEngine desktop, string name)
    {
        string path = Path.Combine(Artifacts.Folder, name);
        string? error = "not taken";
        desktop.Backend.RequestScreenshot(path, e => error = e);
        desktop.Runtime.RunFrame();
        Assert.Null(error);
        return Read(path);
    }

    public static Texture Read(string path)
    {
        var t = new Texture(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(path)), $"{path} is not a readable PNG");
        return t;
    }

    public static bool Near(Color a, Color b, float tolerance = 0.06f) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;
}
