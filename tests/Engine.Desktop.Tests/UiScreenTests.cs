using System.Numerics;
using Engine.Assets;
using Engine.Desktop.Tests.Infrastructure;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class UiScreenTests
{
    private static readonly Color Background = new(0.92f, 0.92f, 0.88f);

    private sealed class Screen
    {
        public required DesktopEngine Desktop;
        public required RectNode Picture, ButtonNode, SliderNode;
        public required TextLabel Label;
        public required Button Button;
        public required Slider Slider;
    }

    private static RectNode Node(EngineRuntime rt, string name, RectNode parent, Vector2 size, Vector2 position)
    {
        var o = new SceneObject(rt, name, rectNode: true);
        var n = o.RectNode!;
        n.SetParent(parent, keepWorld: false);
        n.SizeDelta = size;
        n.AnchoredPosition = position;
        return n;
    }

    private static Screen Build(DesktopEngine desktop)
    {
        var rt = desktop.Runtime;
        var root = new SceneObject(rt, "Canvas", rectNode: true);
        root.AddComponent<Canvas>();
        var canvas = root.RectNode!;

        var bg = Node(rt, "Background", canvas, Vector2.Zero, Vector2.Zero);
        bg.AnchorMin = Vector2.Zero;
        bg.AnchorMax = Vector2.One;
        bg.SceneObject.AddComponent<Image>().Color = Background;

        // A picture: red on the left half, blue on the right.
        var texture = new Texture(64, 32, "halves");
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
                texture.SetPixel(x, y, x < 32 ? Color.Red : Color.Blue);
        texture.Apply();
        var picture = Node(rt, "Picture", canvas, new Vector2(256, 128), new Vector2(-400, 150));
        picture.SceneObject.AddComponent<Image>().Sprite = Sprite.Create(texture);

        var labelNode = Node(rt, "Label", canvas, new Vector2(700, 80), new Vector2(150, 150));
        var label = labelNode.SceneObject.AddComponent<TextLabel>();
        label.Text = "你好，世界 Hello 大厅";
        label.FontSize = 48;
        label.Color = new Color(0.1f, 0.1f, 0.1f);
        label.Alignment = TextAnchor.MiddleLeft;

        var buttonNode = Node(rt, "Button", canvas, new Vector2(240, 80), new Vector2(-300, -100));
        buttonNode.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 0.3f);
        var button = buttonNode.SceneObject.AddComponent<Button>();
        var caption = Node(rt, "Text", buttonNode, Vector2.Zero, Vector2.Zero);
        caption.AnchorMin = Vector2.Zero;
        caption.AnchorMax = Vector2.One;
        var captionLabel = caption.SceneObject.AddComponent<TextLabel>();
        captionLabel.Text = "确定 OK";
        captionLabel.FontSize = 32;
        captionLabel.Alignment = TextAnchor.MiddleCenter;
        captionLabel.RaycastTarget = false;

        var sliderNode = Node(rt, "Slider", canvas, new Vector2(400, 24), new Vector2(250, -100));
        sliderNode.SceneObject.AddComponent<Image>().Color = new Color(0.7f, 0.7f, 0.7f);
        var fill = Node(rt, "Fill", sliderNode, Vector2.Zero, Vector2.Zero);
        fill.SceneObject.AddComponent<Image>().Color = new Color(0.9f, 0.5f, 0.1f);
        fill.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var slider = sliderNode.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Value = 0.5f;

        return new Screen { Desktop = desktop, Picture = picture, ButtonNode = buttonNode, SliderNode = sliderNode, Label = label, Button = button, Slider = slider };
    }

    private static Vector2 Centre(Canvas canvas, RectNode node) => Canvas.ScreenRect(node, canvas.EventCamera).Center;

    private static Texture Shot(DesktopEngine desktop, string name)
    {
        string path = Path.Combine(Artifacts.Folder, name);
        string? error = "not taken";
        desktop.Backend.RequestScreenshot(path, e => error = e);
        desktop.Runtime.RunFrame();
        Assert.Null(error);
        return Png.Read(path);
    }

    [Fact]
    public void DrawsAnImageMixedTextAButtonThatDarkensOnPressAndASlider()
    {
        Assert.True(Artifacts.NoDisplayReason() is null, Artifacts.NoDisplayReason());
        using var desktop = DesktopEngine.Open(new DesktopWindowOptions { Title = "ui toolkit" });
        var s = Build(desktop);
        var rt = desktop.Runtime;
        for (int i = 0; i < 3; i++) rt.RunFrame();
        var canvas = s.Picture.SceneObject.Node.Parent!.SceneObject.GetComponent<Canvas>()!;

        var before = Shot(desktop, "ui-toolkit.png");
        var picture = Canvas.ScreenRect(s.Picture, canvas.EventCamera);
        Assert.True(Png.Near(before.GetPixel((int)(picture.X + picture.Width * 0.25f), (int)picture.Center.Y), Color.Red));
        Assert.True(Png.Near(before.GetPixel((int)(picture.X + picture.Width * 0.75f), (int)picture.Center.Y), Color.Blue));
        Assert.True(Png.Near(before.GetPixel(5, 5), Background));

        // Every glyph box of the label, Chinese and Latin alike, has pixels that are not the background.
        var text = s.Label.Text;
        var glyphs = s.Label.Mesh;
        foreach (char c in "你世H大")
        {
            int i = text.IndexOf(c);
            var quad = GlyphScreenBox(s.Label, i, canvas);
            Assert.True(CountInk(before, quad) > 10, $"'{c}' drew no ink in {quad}");
        }
        Assert.True(glyphs.VertexCount > 0);

        var buttonCentre = Centre(canvas, s.ButtonNode);
        var edge = new Vector2(buttonCentre.X - 100, buttonCentre.Y + 30);
        var normal = before.GetPixel((int)edge.X, (int)edge.Y);
        Assert.True(Png.Near(normal, new Color(0.2f, 0.6f, 0.3f)), $"button shows {normal}");

        // The slider's fill covers its left half at 0.5.
        var slider = Canvas.ScreenRect(s.SliderNode, canvas.EventCamera);
        Assert.True(Png.Near(before.GetPixel((int)(slider.X + slider.Width * 0.25f), (int)slider.Center.Y), new Color(0.9f, 0.5f, 0.1f)));
        Assert.True(Png.Near(before.GetPixel((int)(slider.X + slider.Width * 0.75f), (int)slider.Center.Y), new Color(0.7f, 0.7f, 0.7f)));

        int clicks = 0;
        s.Button.OnClick.AddListener(() => clicks++);
        rt.Input.QueuePointerMove(buttonCentre);
        rt.RunFrame();
        rt.Input.QueueButton(PointerButton.Left, true);
        for (int i = 0; i < 20; i++) rt.RunFrame();   // let the press tint fade in
        var pressed = Shot(desktop, "ui-toolkit-pressed.png").GetPixel((int)edge.X, (int)edge.Y);
        Assert.True(pressed.G < normal.G - 0.08f, $"pressed {pressed} is not darker than {normal}");
        rt.Input.QueueButton(PointerButton.Left, false);
        rt.RunFrame();
        Assert.Equal(1, clicks);
    }

    private static Rect GlyphScreenBox(TextLabel label, int index, Canvas canvas)
    {
        var g = label.CachedTextGenerator.Vertices;
        float unit = 1f / label.PixelsPerUnit;
        var node = label.RectNode;
        var a = canvas.EventCamera.WorldToScreenPoint(node.TransformPoint(g[index * 4].Position * unit));
        var b = canvas.EventCamera.WorldToScreenPoint(node.TransformPoint(g[index * 4 + 2].Position * unit));
        return Rect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    private static int CountInk(Texture shot, Rect box)
    {
        int n = 0;
        for (int y = (int)box.YMin; y < (int)box.YMax; y++)
            for (int x = (int)box.XMin; x < (int)box.XMax; x++)
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && !Png.Near(shot.GetPixel(x, y), Background, 0.15f)) n++;
        return n;
    }
}

[Collection(WindowCollection.Name)]
public class NoDisplayTests
{
    [Fact]
    public void WithoutADisplayTheWindowRefusesWithAClearReason()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var e = Assert.Throws<DisplayUnavailableException>(() => new DesktopBackend());
            Assert.Contains("DISPLAY", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}

[Collection(WindowCollection.Name)]
public class WorldDrawingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACameraDrawsASpriteWhereItsConversionsSayItIs(bool orthographic)
    {
        Assert.True(Artifacts.NoDisplayReason() is null, Artifacts.NoDisplayReason());
        using var desktop = DesktopEngine.Open();
        var rt = desktop.Runtime;
        var cameraObject = new SceneObject(rt, "camera");
        cameraObject.Node.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 3.6f;
        camera.BackgroundColor = new Color(0, 0, 0.4f);

        var texture = new Texture(100, 100);
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
                texture.SetPixel(x, y, Color.Red);
        texture.Apply();
        var card = new SceneObject(rt, "card");
        card.Node.Position = new Vector3(1.5f, 1, 0);
        card.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture);
        for (int i = 0; i < 3; i++) rt.RunFrame();

        string path = Path.Combine(Artifacts.Folder, orthographic ? "world-orthographic.png" : "world-perspective.png");
        string? error = "not taken";
        desktop.Backend.RequestScreenshot(path, e => error = e);
        rt.RunFrame();
        Assert.Null(error);
        var shot = Png.Read(path);

        var centre = camera.WorldToScreenPoint(new Vector3(1.5f, 1, 0));
        Assert.True(Png.Near(shot.GetPixel((int)centre.X, (int)centre.Y), Color.Red), $"no sprite at {centre}");
        var beside = camera.WorldToScreenPoint(new Vector3(1.5f + 0.8f, 1, 0));
        Assert.True(Png.Near(shot.GetPixel((int)beside.X, (int)beside.Y), new Color(0, 0, 0.4f)), $"sprite spills to {beside}");
        Assert.Equal(1, desktop.Backend.TextureUploads);
    }
}
