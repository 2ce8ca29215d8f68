/*
 * Lays out one random scene of quads and texts, sets it up both as engine nodes and as direct
 * raylib calls, and prints how the two frame times compare. The local functions Engine and Raw
 * each run one round and return its mean milliseconds per frame, drawing into the same window.
 * That window must be open before the baseline's texture and font are loaded, and must stay open
 * until they are unloaded. The exit code is 2 when no display is available, otherwise 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Desktop;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Color;
using RlColor = Raylib_cs.Color;
using Image = Engine.UI.Image;
using RlImage = Raylib_cs.Image;
using static BenchSupport.Timing;

// Frame time of a canvas of 2,000 images and 200 labels drawn by the engine and its desktop backend,
// beside raw raylib drawing the same textured quads and texts, in one window, one run.
// Usage: Engine.Desktop.Bench [frames per round] [rounds]; needs a display (xvfb-run gives one).

const int Images = 2000, Labels = 200, ImageSize = 32, FontSize = 18;
// A missing or unparsable argument falls back to its default, 300 frames here and 5 rounds below.
int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 300;
int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 5;

DesktopEngine desktop;
try
{
    // Only the opening sits in the try, so an exception from the measuring itself is not mistaken
    // for a missing display.
    desktop = DesktopEngine.Open(new DesktopWindowOptions { Title = "desktop bench", Resizable = false }, new EngineOptions { EchoLogToConsole = false });
}
catch (DisplayUnavailableException e)
{
    Console.Error.WriteLine($"cannot run the benchmark: {e.Message}");
    return 2;
}

using (desktop)
{
    var rt = desktop.Runtime;
    var random = new Random(7);
    // ToArray fixes the positions: a lazy query would draw new random numbers at each enumeration,
    // and the two sides would no longer draw the same scene. The seed repeats the layout from run
    // to run.
    var places = Enumerable.Range(0, Images).Select(_ => new Vector2(random.Next(0, 1280 - ImageSize), random.Next(0, 720 - ImageSize))).ToArray();
    // For i = 30 the score is 1110 % 1000, giving "Label 030 score 110".
    var texts = Enumerable.Range(0, Labels).Select(i => $"Label {i:000} score {i * 37 % 1000}").ToArray();
    var textPlaces = Enumerable.Range(0, Labels).Select(_ => new Vector2(random.Next(0, 1100), random.Next(0, 700))).ToArray();

    // One picture for every image: a 32 × 32 gradient.
    var texture = new Texture(ImageSize, ImageSize, "tile");
    for (int y = 0; y < ImageSize; y++)
        for (int x = 0; x < ImageSize; x++)
            texture.SetPixel(x, y, new Color(x / 31f, y / 31f, 0.5f));
    texture.Apply();
    var sprite = Sprite.Create(texture);

    // The engine's scene: a canvas at 1280 × 720 (scale 1), nodes placed by their top-left corner.
    var root = new SceneObject(rt, "Canvas", rectNode: true);
    root.AddComponent<Canvas>();
    RectNode Place(string name, Vector2 topLeft, Vector2 size)
    {
        var n = new SceneObject(rt, name, rectNode: true).RectNode!;
        n.SetParent(root.RectNode, keepWorld: false);
        n.AnchorMin = n.AnchorMax = new Vector2(0, 1);
        n.Pivot = new Vector2(0, 1);
        n.SizeDelta = size;
        // The places count Y downwards from the top edge, while the anchored position counts it
        // upwards from the top-left anchor, so (100, 50) becomes (100, -50).
        n.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        return n;
    }
    for (int i = 0; i < Images; i++)
        Place($"image{i}", places[i], new Vector2(ImageSize)).SceneObject.AddComponent<Image>().Sprite = sprite;
    for (int i = 0; i < Labels; i++)
    {
        var label = Place($"label{i}", textPlaces[i], new Vector2(300, 30)).SceneObject.AddComponent<TextLabel>();
        label.Text = texts[i];
        label.FontSize = FontSize;
        label.Color = new Color(1, 1, 0.8f);
        // Keeps each label on one line, as DrawTextEx draws it.
        label.Wrap = false;
    }

    // The baseline's own resources: the same picture and the same Latin face at the same size.
    RlImage tile = Raylib.GenImageColor(ImageSize, ImageSize, RlColor.White);
    unsafe
    {
        // GenImageColor allocates four bytes a pixel, 4,096 here. The copy takes its length from
        // texture.Pixels, which must not exceed that.
        fixed (byte* px = texture.Pixels)
            Buffer.MemoryCopy(px, tile.Data, texture.Pixels.Length, texture.Pixels.Length);
    }
    Texture2D rawTexture = Raylib.LoadTextureFromImage(tile);
    Raylib.UnloadImage(tile);
    Raylib.SetTextureFilter(rawTexture, TextureFilter.Bilinear);
    var latin = SystemFonts.Default.Faces[0];
    // The font gets glyphs for just the characters the labels use, so a new character in texts has
    // to pass through this list.
    var codepoints = texts.SelectMany(t => t).Distinct().Select(c => (int)c).ToArray();
    Raylib_cs.Font rawFont = Raylib.LoadFontFromMemory(".ttf", latin.Data!, FontSize, codepoints, codepoints.Length);

    double Engine()
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.RunFrame();
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    double Raw()
    {
        var source = new Rectangle(0, 0, ImageSize, ImageSize);
        // The label colour above in bytes: 0.8 × 255 = 204.
        var tint = new RlColor(255, 255, 204, 255);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            foreach (var p in places)
                Raylib.DrawTexturePro(rawTexture, source, new Rectangle(p.X, p.Y, ImageSize, ImageSize), Vector2.Zero, 0, RlColor.White);
            for (int k = 0; k < Labels; k++)
                Raylib.DrawTextEx(rawFont, texts[k], textPlaces[k], FontSize, 0, tint);
            // EndDrawing flushes the batched quads and swaps the buffers, so presenting counts in
            // the raw time.
            Raylib.EndDrawing();
        }
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    // Warm up both, then alternate rounds so both see the same machine.
    for (int i = 0; i < 30; i++) rt.RunFrame();
    // One whole round whose result is dropped.
    Raw();
    var engineTimes = new List<double>();
    var rawTimes = new List<double>();
    long engineBytes = 0;
    for (int round = 0; round < rounds; round++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        engineTimes.Add(Engine());
        // Read before Raw runs, so the baseline's allocations stay out; the counter covers this
        // thread alone.
        engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        rawTimes.Add(Raw());
    }

    // The engine's own share: building the frame's draw list (layout checks, meshes, items), without drawing.
    var renderer = FrameRenderer.For(rt);
    var build = Stopwatch.StartNew();
    // Nothing changes the scene between these builds, so this is the cost of a static canvas.
    for (int i = 0; i < frames; i++) renderer.Build();
    double buildMs = build.Elapsed.TotalMilliseconds / frames;

    var drawn = renderer.LastFrame;
    double engineMs = Median(engineTimes), rawMs = Median(rawTimes);
    Console.WriteLine($"scene: {Images} images of {ImageSize} x {ImageSize} and {Labels} labels at {FontSize} px in a 1280 x 720 window; {drawn.ItemCount} draw items");
    Console.WriteLine($"rounds: {rounds} x {frames} frames, medians of per-round mean frame times");
    Console.WriteLine($"engine + backend: {engineMs:0.000} ms/frame  (rounds: {string.Join(", ", engineTimes.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)))})");
    Console.WriteLine($"raw raylib:       {rawMs:0.000} ms/frame  (rounds: {string.Join(", ", rawTimes.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)))})");
    Console.WriteLine($"ratio engine / raw: {engineMs / rawMs:0.00}x (target at most 1.00x)");
    Console.WriteLine($"of which building the draw list: {buildMs:0.000} ms/frame");
    Console.WriteLine($"allocated per engine frame: {engineBytes / (double)(rounds * frames):0} bytes");
    Console.WriteLine($"texture uploads: {desktop.Backend.TextureUploads} for {desktop.Backend.TexturesOnGpu} texture(s)");

    // Freed before the using block closes the window, because raylib needs its graphics context to
    // release them.
    Raylib.UnloadFont(rawFont);
    Raylib.UnloadTexture(rawTexture);
}
return 0;

