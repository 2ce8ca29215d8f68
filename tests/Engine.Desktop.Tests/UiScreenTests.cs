/*
 * Checks what the desktop engine puts on the screen and what it hears from it, in the one window
 * the collection shares. The drawing tests open an engine on that window, build a small scene in
 * code, run a few frames, read a screenshot back and compare single pixels with colours known from
 * the layout. The toolkit test queues pointer events straight into the engine, while the last
 * class sends real ones through the X display. Where real time or the window manager decides,
 * frames are run up to a deadline instead of a fixed count.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Desktop.Tests.Infrastructure;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>
/// Positions here are offsets from the centre of a 1280 x 720 canvas with y upwards, while
/// screenshot pixels count from the top left with y downwards. An offset of (-400, 150) is
/// therefore pixel (240, 210).
/// </summary>
[Collection(WindowCollection.Name)]
public class UiScreenTests(TestWindow window)
{
    /// <summary>
    /// Also the reference for counting ink: a pixel of the label counts as drawn when it is far
    /// enough from this colour.
    /// </summary>
    private static readonly Color Background = new(0.92f, 0.92f, 0.88f);

    /// <summary>
    /// The parts of the built scene that the test needs again to find pixels, send clicks and read
    /// the label.
    /// </summary>
    private sealed class Screen
    {
        public required DesktopEngine Desktop;
        public required RectNode Picture, ButtonNode, SliderNode;
        public required TextLabel Label;
        public required Button Button;
        public required Slider Slider;
    }

    /// <summary>
    /// Creates a rectangle under the parent. It is attached without keeping its world placement, so
    /// size and position are then read relative to the parent.
    /// </summary>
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

        // Zero size with anchors at the two opposite corners stretches the rectangle over the
        // whole canvas. It is added first, so the nodes that follow are drawn over it.
        var bg = Node(rt, "Background", canvas, Vector2.Zero, Vector2.Zero);
        bg.AnchorMin = Vector2.Zero;
        bg.AnchorMax = Vector2.One;
        bg.SceneObject.AddComponent<Image>().Color = Background;

        // A picture: red on the left half, blue on the right.
        var texture = new Texture(64, 32, "halves");
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
                texture.SetPixel(x, y, x < 32 ? Color.Red : Color.Blue);
        // The pixels are set one by one and then handed over together; this has to come before the
        // sprite is drawn.
        texture.Apply();
        var picture = Node(rt, "Picture", canvas, new Vector2(256, 128), new Vector2(-400, 150));
        picture.SceneObject.AddComponent<Image>().Sprite = Sprite.Create(texture);

        var labelNode = Node(rt, "Label", canvas, new Vector2(700, 80), new Vector2(150, 150));
        var label = labelNode.SceneObject.AddComponent<TextLabel>();
        label.Text = "你好，世界 Hello 大厅";
        label.FontSize = 48;
        label.Color = new Color(0.1f, 0.1f, 0.1f);
        label.Alignment = Alignment.MiddleLeft;

        var buttonNode = Node(rt, "Button", canvas, new Vector2(240, 80), new Vector2(-300, -100));
        buttonNode.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 0.3f);
        var button = buttonNode.SceneObject.AddComponent<Button>();
        var caption = Node(rt, "Text", buttonNode, Vector2.Zero, Vector2.Zero);
        caption.AnchorMin = Vector2.Zero;
        caption.AnchorMax = Vector2.One;
        var captionLabel = caption.SceneObject.AddComponent<TextLabel>();
        captionLabel.Text = "确定 OK";
        captionLabel.FontSize = 32;
        captionLabel.Alignment = Alignment.MiddleCenter;
        // Keeps the caption out of pointer hits, so that a press at the button's centre meets the
        // button's own image, which carries the tint.
        captionLabel.RaycastTarget = false;

        var sliderNode = Node(rt, "Slider", canvas, new Vector2(400, 24), new Vector2(250, -100));
        sliderNode.SceneObject.AddComponent<Image>().Color = new Color(0.7f, 0.7f, 0.7f);
        // Created without a size: how far it reaches is up to the slider, once Fill and Value are
        // set below.
        var fill = Node(rt, "Fill", sliderNode, Vector2.Zero, Vector2.Zero);
        fill.SceneObject.AddComponent<Image>().Color = new Color(0.9f, 0.5f, 0.1f);
        fill.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var slider = sliderNode.SceneObject.AddComponent<Slider>();
        slider.Fill = fill;
        slider.Value = 0.5f;

        return new Screen { Desktop = desktop, Picture = picture, ButtonNode = buttonNode, SliderNode = sliderNode, Label = label, Button = button, Slider = slider };
    }

    /// <summary>
    /// Where a node's centre lies in window pixels, the unit in which the pointer is moved and
    /// screenshots are read.
    /// </summary>
    private static Vector2 Centre(Canvas canvas, RectNode node) => Canvas.ScreenRect(node, canvas.EventCamera).Center;

    /// <summary>
    /// One scene serves for all the checks: the still picture is examined first, then the button is
    /// pressed, compared with its earlier colour and released.
    /// </summary>
    [Fact]
    public void DrawsAnImageMixedTextAButtonThatDarkensOnPressAndASlider()
    {
        Assert.True(Artifacts.NoDisplayReason() is null, Artifacts.NoDisplayReason());
        using var desktop = DesktopEngine.Open(window.Window, settings: new DesktopWindowOptions { Title = "ui toolkit" });
        var s = Build(desktop);
        var rt = desktop.Runtime;
        for (int i = 0; i < 3; i++) rt.RunFrame();
        // Build does not return the canvas, so it is found again as the picture's parent.
        var canvas = s.Picture.SceneObject.Node.Parent!.SceneObject.GetComponent<Canvas>()!;

        var before = Png.Shot(desktop, "ui-toolkit.png");
        var picture = Canvas.ScreenRect(s.Picture, canvas.EventCamera);
        // The picture is 256 wide around x = 240, so it spans 112 to 368. A quarter and three
        // quarters of the way are 176 and 304, well away from the seam between the colours.
        Assert.True(Png.Near(before.GetPixel((int)(picture.X + picture.Width * 0.25f), (int)picture.Center.Y), Color.Red));
        Assert.True(Png.Near(before.GetPixel((int)(picture.X + picture.Width * 0.75f), (int)picture.Center.Y), Color.Blue));
        Assert.True(Png.Near(before.GetPixel(5, 5), Background));

        // Every glyph box of the label, Chinese and Latin alike, has pixels that are not the background.
        var text = s.Label.Text;
        var glyphs = s.Label.Mesh;
        foreach (char c in "你世H大")
        {
            // The position in the text doubles as the number of the glyph's quad. For the last
            // character tested it is 12, since commas and spaces count too.
            int i = text.IndexOf(c);
            var quad = GlyphScreenBox(s.Label, i, canvas);
            // More than ten pixels are asked for, so that a stray one does not pass as a glyph.
            Assert.True(CountInk(before, quad) > 10, $"'{c}' drew no ink in {quad}");
        }
        Assert.True(glyphs.VertexCount > 0);

        var buttonCentre = Centre(canvas, s.ButtonNode);
        // The button spans 220 to 460 by 420 to 500, so this point, (240, 490), lies near its
        // lower left corner, clear of the caption. The same point is read again while the button
        // is pressed.
        var edge = new Vector2(buttonCentre.X - 100, buttonCentre.Y + 30);
        var normal = before.GetPixel((int)edge.X, (int)edge.Y);
        Assert.True(Png.Near(normal, new Color(0.2f, 0.6f, 0.3f)), $"button shows {normal}");

        // The slider's fill covers its left half at 0.5.
        var slider = Canvas.ScreenRect(s.SliderNode, canvas.EventCamera);
        // The slider spans 690 to 1090, so its middle is at 890: x = 790 must show the fill and x
        // = 990 the bare track.
        Assert.True(Png.Near(before.GetPixel((int)(slider.X + slider.Width * 0.25f), (int)slider.Center.Y), new Color(0.9f, 0.5f, 0.1f)));
        Assert.True(Png.Near(before.GetPixel((int)(slider.X + slider.Width * 0.75f), (int)slider.Center.Y), new Color(0.7f, 0.7f, 0.7f)));

        int clicks = 0;
        s.Button.OnClick.AddListener(() => clicks++);
        // The move, the press and the release each get a frame of their own, so the pointer is
        // already over the button when it goes down.
        rt.Input.QueuePointerMove(buttonCentre);
        rt.RunFrame();
        rt.Input.QueueButton(PointerButton.Left, true);
        rt.RunFrame();
        // The press tint fades in over real time; wait for its end rather than for a count of frames.
        var tint = s.ButtonNode.SceneObject.GetComponent<Image>()!;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (tint.IsFading && DateTime.UtcNow < deadline) rt.RunFrame();
        // The loop also ends when the deadline passes, so this tells a finished fade from a wait
        // that ran out.
        Assert.False(tint.IsFading, "the press tint did not finish fading");
        var pressed = Png.Shot(desktop, "ui-toolkit-pressed.png").GetPixel((int)edge.X, (int)edge.Y);
        // Green starts near 0.6, so the pressed button must show less than about 0.52; a
        // difference that small in rounding alone would not pass.
        Assert.True(pressed.G < normal.G - 0.08f, $"pressed {pressed} is not darker than {normal}");
        rt.Input.QueueButton(PointerButton.Left, false);
        rt.RunFrame();
        // The click is counted only after the release, and a single press and release must give a
        // single click.
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The viewport covers 540 to 740 by 310 to 410, and the red child reaches far beyond it, from
    /// 240 to 1040 by 210 to 510. The two points expected to be black lie inside the child but
    /// outside the viewport, so only clipping can make them so.
    /// </summary>
    [Fact]
    public void AViewportClipsWhatIsDrawnUnderIt()
    {
        Assert.True(Artifacts.NoDisplayReason() is null, Artifacts.NoDisplayReason());
        using var desktop = DesktopEngine.Open(window.Window, settings: new DesktopWindowOptions());
        var rt = desktop.Runtime;
        var root = new SceneObject(rt, "Canvas", rectNode: true);
        root.AddComponent<Canvas>();
        var viewport = Node(rt, "Viewport", root.RectNode!, new Vector2(200, 100), Vector2.Zero);
        viewport.SceneObject.AddComponent<ClipToRect>();
        var wide = Node(rt, "Wide", viewport, new Vector2(800, 300), Vector2.Zero);
        wide.SceneObject.AddComponent<Image>().Color = Color.Red;
        for (int i = 0; i < 3; i++) rt.RunFrame();

        var shot = Png.Shot(desktop, "clipped.png");
        Assert.True(Png.Near(shot.GetPixel(640, 360), Color.Red));
        Assert.True(Png.Near(shot.GetPixel(735, 405), Color.Red));    // just inside the viewport's corner
        Assert.True(Png.Near(shot.GetPixel(760, 360), Color.Black));  // beside it: clipped away
        Assert.True(Png.Near(shot.GetPixel(640, 430), Color.Black));  // below it
    }

    /// <summary>
    /// Finds the box of one glyph in window pixels from its quad. It relies on four vertices per
    /// character in text order, so glyph 12 begins at vertex 48, and on vertices 0 and 2 of a quad
    /// being opposite corners.
    /// </summary>
    private static Rect GlyphScreenBox(TextLabel label, int index, Canvas canvas)
    {
        var g = label.LayoutGenerator.Vertices;
        // The layout's positions are divided by this density to become lengths in the label's own
        // rectangle, which TransformPoint expects.
        float unit = 1f / label.PixelsPerUnit;
        var node = label.RectNode;
        var a = canvas.EventCamera.WorldToScreenPoint(node.TransformPoint(g[index * 4].Position * unit));
        var b = canvas.EventCamera.WorldToScreenPoint(node.TransformPoint(g[index * 4 + 2].Position * unit));
        // Going to the screen can swap top and bottom, so the smaller and larger coordinates are
        // sorted out again; a box with its edges the wrong way round would count no pixels.
        return Rect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>
    /// Counts the pixels of the box that differ from the background by more than 0.15 in some
    /// channel. The wide tolerance leaves out the faintest edges of the glyphs, and pixels beyond
    /// the screenshot are skipped.
    /// </summary>
    private static int CountInk(Texture shot, Rect box)
    {
        int n = 0;
        for (int y = (int)box.YMin; y < (int)box.YMax; y++)
            for (int x = (int)box.XMin; x < (int)box.XMax; x++)
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && !Png.Near(shot.GetPixel(x, y), Background, 0.15f)) n++;
        return n;
    }
}

/// <summary>
/// Belongs to the window collection although it draws nothing: it changes environment variables of
/// the whole process, which the window tests read.
/// </summary>
[Collection(WindowCollection.Name)]
public class NoDisplayTests
{
    [Fact]
    public void WithoutADisplayTheWindowRefusesWithAClearReason()
    {
        // Elsewhere a window does not depend on these two variables, so there is nothing to check.
        if (!OperatingSystem.IsLinux()) return;
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Setting a variable to null removes it. Both must go, because either one alone counts
            // as a display.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var e = Assert.Throws<DisplayUnavailableException>(() => DesktopWindow.Open());
            Assert.Contains("DISPLAY", e.Message);
        }
        finally
        {
            // Put back even when an assertion fails; otherwise the tests that follow would report
            // that there is no display.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}

/// <summary>
/// Holds the camera's arithmetic against its picture: the pixel to look at comes from
/// WorldToScreenPoint, so a projection that disagrees with the drawing misses the sprite.
/// </summary>
[Collection(WindowCollection.Name)]
public class WorldDrawingTests(TestWindow window)
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACameraDrawsASpriteWhereItsConversionsSayItIs(bool orthographic)
    {
        Assert.True(Artifacts.NoDisplayReason() is null, Artifacts.NoDisplayReason());
        using var desktop = DesktopEngine.Open(window.Window, settings: new DesktopWindowOptions());
        var rt = desktop.Runtime;
        var cameraObject = new SceneObject(rt, "camera");
        // Ten units in front of the plane z = 0, where the card stands.
        cameraObject.Node.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        // This is half the height in view: 7.2 units on 720 pixels make 100 pixels to a unit. The
        // card's centre at (1.5, 1) is then pixel (790, 260) in the orthographic case.
        camera.OrthographicSize = 3.6f;
        camera.BackgroundColor = new Color(0, 0, 0.4f);

        var texture = new Texture(100, 100);
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
                texture.SetPixel(x, y, Color.Red);
        texture.Apply();
        var card = new SceneObject(rt, "card");
        card.Node.Position = new Vector3(1.5f, 1, 0);
        card.AddComponent<WorldSprite>().Sprite = Sprite.Create(texture);
        for (int i = 0; i < 3; i++) rt.RunFrame();

        var shot = Png.Shot(desktop, orthographic ? "world-orthographic.png" : "world-perspective.png");

        var centre = camera.WorldToScreenPoint(new Vector3(1.5f, 1, 0));
        Assert.True(Png.Near(shot.GetPixel((int)centre.X, (int)centre.Y), Color.Red), $"no sprite at {centre}");
        // Far enough to the right to be past the sprite's edge; without perspective it is 80
        // pixels from the centre.
        var beside = camera.WorldToScreenPoint(new Vector3(1.5f + 0.8f, 1, 0));
        Assert.True(Png.Near(shot.GetPixel((int)beside.X, (int)beside.Y), new Color(0, 0, 0.4f)), $"sprite spills to {beside}");
        // Several frames have drawn the texture by now, and it must have been uploaded once, not
        // once per frame.
        Assert.Equal(1, desktop.Backend.TextureUploads);
    }
}

/// <summary>
/// Follows a change of window size from the backend through the screen model to the scale of a
/// canvas.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests(TestWindow window)
{
    [Fact]
    public void ANewWindowSizeReachesTheScreenModelAndTheCanvas()
    {
        Assert.True(Artifacts.NoDisplayReason() is null, Artifacts.NoDisplayReason());
        using var desktop = DesktopEngine.Open(window.Window, settings: new DesktopWindowOptions());
        var rt = desktop.Runtime;
        var canvas = new SceneObject(rt, "Canvas", rectNode: true).AddComponent<Canvas>();
        rt.RunFrame();
        // The window is shared with other tests, so its starting size is confirmed before a change
        // is measured from it.
        Assert.Equal((1280, 720), (rt.Screen.Width, rt.Screen.Height));
        int changes = 0;
        // Subscribed after the first frame, so that only the resize below is counted.
        rt.Screen.SizeChanged += _ => changes++;

        desktop.Backend.SetWindowSize(1024, 768);
        // The window manager answers when it answers; then one more frame must not count a second change.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (rt.Screen.Width != 1024 && DateTime.UtcNow < deadline) rt.RunFrame();
        rt.RunFrame();

        Assert.Equal((1024, 768), (rt.Screen.Width, rt.Screen.Height));
        Assert.Equal(1, changes);
        // The canvas follows the width here: 1024 / 1280 = 0.8, while the height would have given
        // 768 / 720, about 1.07.
        Assert.Equal(0.8f, canvas.Scale, 3);
    }
}

/// <summary>
/// Puts each input of a custom shader into a colour channel of its own, so a wrong channel names
/// the input that did not arrive, and checks a full-screen effect beside it.
/// </summary>
[Collection(WindowCollection.Name)]
public class MaterialTests(TestWindow window)
{
    // Red from the second texture channel, green from a float property, blue from an extra texture.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 second;
        void main() { second = vertexTexCoord2; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Expected result: 0.75 from the second coordinate, 0.5 from _Level and 1 from the blue of
    /// _Extra. The extra texture is one flat colour, so the point where it is sampled does not
    /// matter.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 second;
        uniform float _Level;
        uniform sampler2D _Extra;
        out vec4 finalColor;
        void main() { finalColor = vec4(second.x, _Level, texture(_Extra, vec2(0.5)).b, 1.0); }
        """;

    /// <summary>
    /// Turns the finished picture of a pass into its negative: red (1, 0, 0) comes out as (0, 1,
    /// 1), and black as white.
    /// </summary>
    private const string Invert = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(1.0 - c.rgb, 1.0); }
        """;

    /// <summary>A label-like graphic whose quad carries (0.75, 0.25) in its second channel.</summary>
    private sealed class SecondChannelGraphic : Graphic
    {
        /// <summary>
        /// The base class builds the quad first; then each vertex is read, given the second
        /// coordinate and stored again. All of them get the same value, so the whole box has one
        /// colour.
        /// </summary>
        protected override void PopulateMesh(MeshBuilder mesh)
        {
            base.PopulateMesh(mesh);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                v.Uv1 = new Vector2(0.75f, 0.25f);
                mesh.SetVertex(i, v);
            }
        }
    }

    /// <summary>Adds a full-screen effect to the pass of one camera.</summary>
    private sealed class EffectSource(Camera camera, Material effect) : IDrawSource
    {
        /// <summary>
        /// Ties the source to one camera, so the effect works on that camera's picture and leaves
        /// the canvas alone.
        /// </summary>
        public Camera? TargetCamera => camera;
        public bool InWorld => false;
        public int SortOrder => 0;
        public int Layer => 0;
        public void Prepare(Vector2 screenSize) { }
        /// <summary>
        /// Adds no items to draw, only the effect that runs over what the pass has drawn.
        /// </summary>
        public void Collect(RenderPass pass) => pass.PostEffects.Add(effect);
    }

    [Fact]
    public void AMaterialsShaderReadsTheSecondChannelItsPropertiesAndExtraTexturesAndPostEffectsApply()
    {
        Assert.True(Artifacts.NoDisplayReason() is null, Artifacts.NoDisplayReason());
        using var desktop = DesktopEngine.Open(window.Window, new EngineOptions { EchoLogToConsole = false }, new DesktopWindowOptions());
        var rt = desktop.Runtime;
        var errors = new List<string>();
        // Listens before the materials exist, so an error logged while they are set up or drawn
        // fails the test at its end.
        rt.Log.MessageReceived += e => { if (e.Severity == LogSeverity.Error) errors.Add(e.Message); };
        var root = new SceneObject(rt, "Canvas", rectNode: true);
        root.AddComponent<Canvas>();
        var node = new SceneObject(rt, "Box", rectNode: true).RectNode!;
        node.SetParent(root.RectNode, keepWorld: false);
        node.SizeDelta = new Vector2(200, 200);
        node.AnchoredPosition = new Vector2(-300, 0);
        var extra = new Texture(2, 2);
        // Counts through the four pixels as (0,0), (1,0), (0,1) and (1,1).
        for (int i = 0; i < 4; i++) extra.SetPixel(i % 2, i / 2, new Color(0, 0, 1));
        extra.Apply();
        var material = new Material(new Engine.Assets.Shader("test/second", Vertex, Fragment));
        material.SetFloat("_Level", 0.5f);
        material.SetTexture("_Extra", extra);
        node.SceneObject.AddComponent<SecondChannelGraphic>().Material = material;

        // A camera pass with a red sprite, inverted on its way to the screen.
        var cameraObject = new SceneObject(rt, "camera");
        cameraObject.Node.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;
        camera.BackgroundColor = Color.Black;
        var red = new Texture(100, 100);
        for (int y = 0; y < 100; y++) for (int x = 0; x < 100; x++) red.SetPixel(x, y, Color.Red);
        red.Apply();
        var card = new SceneObject(rt, "card");
        card.Node.Position = new Vector3(3, 0, 0);
        card.AddComponent<WorldSprite>().Sprite = Sprite.Create(red);
        // The effect brings only a fragment shader; null leaves the vertex stage to the engine.
        FrameRenderer.For(rt).Add(new EffectSource(camera, new Material(new Engine.Assets.Shader("test/invert", null, Invert))));

        for (int i = 0; i < 3; i++) rt.RunFrame();
        string path = Path.Combine(Artifacts.Folder, "materials.png");
        desktop.Backend.RequestScreenshot(path);
        rt.RunFrame();
        var shot = Png.Read(path);

        // The box's centre, 640 - 300. It also shows that the effect stays within its camera's
        // pass: inverted, the colour would be about (0.25, 0.5, 0).
        var box = shot.GetPixel(340, 360);
        Assert.True(Png.Near(box, new Color(0.75f, 0.5f, 1f), 0.03f), $"material drew {box}");
        // The card stands 3 units to the right, at 100 pixels to a unit, so its centre is x = 940.
        Assert.True(Png.Near(shot.GetPixel(940, 360), new Color(0, 1, 1)), $"effect left {shot.GetPixel(940, 360)}");
        Assert.True(Png.Near(shot.GetPixel(1200, 100), Color.White), "the cleared background was not inverted");
        Assert.Empty(errors);
    }
}

/// <summary>
/// Here events take the long way, from xdotool through the X server and the window to the engine.
/// They arrive some frames late, so the tests wait for their effect before they assert.
/// </summary>
[Collection(WindowCollection.Name)]
public class DesktopInputTests(TestWindow window)
{
    /// <summary>Runs frames until <paramref name="done"/> holds, to a generous deadline rather than a count of frames: on a loaded machine the X server delivers late.</summary>
    private static void FramesUntil(EngineRuntime rt, Func<bool> done)
    {
        // Running out of time does not fail by itself: the loop just ends, and the caller has to
        // assert what it waited for. If the condition already holds, no frame is run.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            rt.RunFrame();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Holds a key or button until a frame has seen it held, for checks of the held state.
    /// </summary>
    private static void Hold(EngineRuntime rt, string down, string up, string what, Func<bool> held)
    {
        // The release is only sent here, not waited for, so it reaches the engine in whichever
        // frames the caller runs next.
        Assert.Equal(0, DesktopInput.Run(down, what));
        FramesUntil(rt, held);
        Assert.True(held(), what + " was not seen held");
        Assert.Equal(0, DesktopInput.Run(up, what));
    }

    /// <summary>
    /// Guards taps shorter than a frame: an engine that only looked at the state of keys and
    /// buttons once per frame would see nothing, as both are up again by then.
    /// </summary>
    [Fact]
    public void AClickAndAKeyTapBetweenTwoFramesBothArrive()
    {
        Assert.True(DesktopInput.UnavailableReason() is null, DesktopInput.UnavailableReason());
        using var desktop = DesktopEngine.Open(window.Window, settings: new DesktopWindowOptions { Title = "taps" });
        // The rest of the test depends on this: without hearing each change, a press and release
        // between two frames could go unnoticed.
        Assert.True(desktop.Backend.HearsEachChange);
        var rt = desktop.Runtime;
        var root = new SceneObject(rt, "Canvas", rectNode: true);
        root.AddComponent<Canvas>();
        var buttonObject = new SceneObject(rt, "Button", rectNode: true);
        buttonObject.Node.SetParent(root.Node, keepWorld: false);
        buttonObject.RectNode!.SizeDelta = new Vector2(300, 120);
        buttonObject.AddComponent<Image>();
        int clicks = 0;
        buttonObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var taps = new List<string>();
        // Press is looked at before release, so a tap that arrives whole in one frame is still
        // listed in that order.
        rt.AddPhaseHandler(FramePhase.PointerEvents, () =>
        {
            if (rt.Input.WasKeyPressed(Key.Q)) taps.Add("press");
            if (rt.Input.WasKeyReleased(Key.Q)) taps.Add("release");
        });
        rt.RunFrame();
        Assert.Equal(0, DesktopInput.Run("mousemove", "640", "360"));
        // The click goes to wherever the pointer is, so the engine must first have seen it over
        // the button.
        FramesUntil(rt, () => rt.Input.PointerPosition == new Vector2(640, 360));

        // xdotool sends down and up at once and no frame runs until it is done: both land between two frames.
        Assert.Equal(0, DesktopInput.Run("click", "1"));
        FramesUntil(rt, () => clicks > 0);
        Assert.Equal(1, clicks);
        Assert.Equal(0, DesktopInput.Run("key", "q"));
        FramesUntil(rt, () => taps.Count >= 2);
        Assert.Equal(["press", "release"], taps);
        // A release that got lost would leave the key held from here on.
        Assert.False(rt.Input.IsKeyHeld(Key.Q));
    }

    /// <summary>
    /// One long session in which each step builds on the last: focus by clicking, typing, deleting,
    /// moving the caret, leaving with escape, and then full screen.
    /// </summary>
    [Fact]
    public void KeysTypedCharactersTheMouseAndFullScreenGoThroughTheWindow()
    {
        Assert.True(DesktopInput.UnavailableReason() is null, DesktopInput.UnavailableReason());
        using var desktop = DesktopEngine.Open(window.Window, settings: new DesktopWindowOptions { Title = "typing" });
        var rt = desktop.Runtime;
        var root = new SceneObject(rt, "Canvas", rectNode: true);
        root.AddComponent<Canvas>();
        var fieldObject = new SceneObject(rt, "Field", rectNode: true);
        fieldObject.Node.SetParent(root.Node, keepWorld: false);
        fieldObject.RectNode!.SizeDelta = new Vector2(400, 60);
        fieldObject.AddComponent<Image>();
        var field = fieldObject.AddComponent<InputField>();
        var labelObject = new SceneObject(rt, "Text", rectNode: true);
        labelObject.Node.SetParent(fieldObject.Node, keepWorld: false);
        labelObject.RectNode!.SizeDelta = new Vector2(380, 50);
        field.Label = labelObject.AddComponent<TextLabel>();
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        bool backPressed = false;
        // The press is reported for a single frame, so the flag keeps it until the test gets round
        // to looking.
        rt.AddPhaseHandler(FramePhase.PointerEvents, () => backPressed |= rt.Input.WasKeyPressed(Input.BackKey));
        rt.RunFrame();

        // The field sits in the middle of the 1280 x 720 window.
        Assert.Equal(0, DesktopInput.Run("mousemove", "640", "360"));
        Hold(rt, "mousedown", "mouseup", "1", () => rt.Input.IsButtonHeld(PointerButton.Left));
        FramesUntil(rt, () => field.IsFocused);
        Assert.True(field.IsFocused, "a real click on the field did not focus it");

        Assert.Equal(0, DesktopInput.Run("type", "--delay", "20", "ab7"));
        FramesUntil(rt, () => field.Text == "ab7");
        Assert.Equal("ab7", field.Text);
        // Waits for the text to change, not for the held state, and lets go as soon as one
        // character is gone.
        Hold(rt, "keydown", "keyup", "BackSpace", () => field.Text == "ab");
        // Moves the caret between a and b; the x typed next must land there and give axb, not abx.
        Hold(rt, "keydown", "keyup", "Left", () => rt.Input.IsKeyHeld(Key.Left));
        Assert.Equal(0, DesktopInput.Run("type", "x"));
        FramesUntil(rt, () => field.Text == "axb");
        Assert.Equal("axb", field.Text);

        Hold(rt, "keydown", "keyup", "Escape", () => rt.Input.IsKeyHeld(Input.BackKey));
        FramesUntil(rt, () => backPressed);
        Assert.True(backPressed, "escape did not arrive as the back key");
        Assert.False(field.IsFocused);
        // Leaving the field must report the end of the edit once, with the final text.
        Assert.Equal(["axb"], ends);
        Assert.False(desktop.Backend.ShouldClose);   // escape is the back key, not a way out

        // The screen model's full-screen flag toggles the window, there and back.
        rt.Screen.FullScreen = true;
        // Asks raylib as well as the backend, since the flag alone would not show that the window
        // has followed.
        FramesUntil(rt, () => Raylib_cs.Raylib.IsWindowFullscreen());
        Assert.True(desktop.Backend.FullScreen);
        Assert.True(Raylib_cs.Raylib.IsWindowFullscreen());
        rt.Screen.FullScreen = false;
        FramesUntil(rt, () => !Raylib_cs.Raylib.IsWindowFullscreen());
        Assert.False(desktop.Backend.FullScreen);
        Assert.False(Raylib_cs.Raylib.IsWindowFullscreen());
        rt.RunFrame();
        Assert.False(desktop.Backend.ShouldClose);
    }
}
