/*
 * Checks how an asset bundle turns names into assets, when it hands out the same object again, and
 * what unloading does to assets already handed out. The tests work on archives built in memory,
 * mostly the one from Hall(), whose entries are picked to clash or fail in known ways. Each test
 * creates the engine runner first and holds it until it ends, then creates the bundle from bytes
 * and loads from it. Async loads that have decoding to do finish only while the runner is stepped,
 * so those tests poll IsDone through StepUntilReal.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Templates;
using Engine.Tests.Assets.Infrastructure;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Assets;

public class AssetLoadTests
{
    /// <summary>
    /// The content is shared by many tests, so a change here moves their expected values. "bg"
    /// names both an image and a template, "atlas" carries two sprite regions while "bg" has none,
    /// and the config path has mixed case. The bytes of broken.png do not decode, yet the bundle is
    /// still created, because decoding waits until an asset is loaded.
    /// </summary>
    private static byte[] Hall() => Bundles.Build("hall",
        [
            Bundles.Text("Data/Config.JSON", "{\"a\":1}"),
            ("ui/bg.png", TestMedia.SolidPng(4, 2, 10, 20, 30)),
            ("ui/atlas.png", TestMedia.SolidPng(8, 8, 0, 0, 0)),
            ("sound/click.wav", TestMedia.Wav16(8000, 1, [0, 16384, -16384, 0])),
            ("ui/bg.template", """{"format":1,"root":{"name":"bg"}}"""u8.ToArray()),
            ("fonts/main.ttf", [0, 1, 0, 0]),
            ("broken.png", "\x89PNG\r\n\x1a\n but no image data"u8.ToArray()),
        ],
        [
            new SpriteRegion("btn_ok", "ui/atlas.png", 0, 0, 4, 2) { Pivot = new Vector2(0, 1), PixelsPerUnit = 50, Border = new Vector4(1, 1, 1, 0) },
            new SpriteRegion("btn_no", "ui/atlas.png", 4, 0, 4, 2),
        ]);

    /// <summary>
    /// One entry, Data/Config.JSON, must answer to its bare file name, its full path and its path
    /// without extension, with case ignored and a backslash taken as a slash.
    /// </summary>
    [Theory]
    [InlineData("config")]
    [InlineData("CONFIG")]
    [InlineData("data/config.json")]
    [InlineData("Data/Config")]
    [InlineData("data\\config.json")]
    public void Names_match_file_name_or_full_path_without_case(string name)
    {
        using var runner = TestEngine.Create(out _);
        AssetBundle bundle = AssetBundle.FromBytes(Hall())!;
        Assert.Equal("{\"a\":1}", bundle.Load<TextAsset>(name)?.Text);
    }

    [Fact]
    public void Paths_outside_ascii_survive_writing_and_load_by_name()
    {
        using var runner = TestEngine.Create(out _);
        AssetBundle bundle = AssetBundle.FromBytes(Bundles.Build("大厅", Bundles.Text("文本/公告.txt", "欢迎")))!;

        Assert.Equal("大厅", bundle.Name);
        Assert.Equal(["文本/公告.txt"], bundle.GetAssetPaths());
        Assert.Equal("欢迎", bundle.Load<TextAsset>("公告")!.Text);
        // The short name and the full path lead to one cached object, so the cache follows the
        // entry and not the text used to ask for it.
        Assert.Same(bundle.Load<TextAsset>("公告"), bundle.Load<TextAsset>("文本/公告.txt"));
    }

    [Fact]
    public void A_name_shared_by_several_kinds_loads_the_kind_asked_for()
    {
        using var runner = TestEngine.Create(out _);
        AssetBundle bundle = AssetBundle.FromBytes(Hall())!;

        // Without a kind, the image wins over the template of the same name, and it comes back as
        // a Texture and not as a Sprite.
        Assert.IsType<Texture>(bundle.Load("bg"));
        Assert.NotNull(bundle.Load<Template>("bg"));
        Assert.Equal(4, bundle.Load<Texture>("bg")!.Width);
        Assert.Equal(new Rect(0, 0, 4, 2), bundle.Load<Sprite>("bg")!.Rect);
    }

    /// <summary>
    /// A miss is an ordinary result and not an error: the rows pair existing entries with kinds
    /// they cannot give, plus one unknown name, and the log must stay empty. This differs from an
    /// entry that is found but cannot be decoded, which is logged.
    /// </summary>
    [Theory]
    [InlineData("click", typeof(Texture))]
    [InlineData("click", typeof(Sprite))]
    [InlineData("bg", typeof(SoundClip))]
    [InlineData("config", typeof(Template))]
    [InlineData("main", typeof(TextAsset))]
    [InlineData("bg", typeof(SceneObject))]
    [InlineData("bg", typeof(Component))]
    [InlineData("nothing", typeof(EngineObject))]
    public void A_load_of_the_wrong_kind_or_of_a_missing_name_gives_null(string name, Type kind)
    {
        using var runner = TestEngine.Create(out List<LogEntry> log);
        AssetBundle bundle = AssetBundle.FromBytes(Hall())!;

        Assert.Null(bundle.Load(name, kind));
        AssetLoadRequest request = bundle.LoadAsync(name, kind);
        // No frame is stepped before this check, so a request with nothing to load must be
        // complete when it is returned.
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Empty(log);
    }

    [Fact]
    public void An_asset_is_decoded_once_and_async_loads_hand_out_the_same_object()
    {
        using var runner = TestEngine.Create(out _);
        AssetBundle bundle = AssetBundle.FromBytes(Hall())!;

        // The async load comes first so that the object is made on that path; the sync loads after
        // it must then find it in the cache.
        AssetLoadRequest first = bundle.LoadAsync<SoundClip>("click");
        runner.StepUntilReal(() => first.IsDone, TimeSpan.FromSeconds(10));
        var clip = Assert.IsType<SoundClip>(first.Asset);

        Assert.Same(clip, bundle.Load<SoundClip>("sound/click.wav"));
        Assert.Same(clip, bundle.Load("click"));
        Assert.Same(bundle, clip.Bundle);
        Assert.Equal("sound/click.wav", clip.AssetPath);
        Assert.Equal("click", clip.Name);
        // With the clip already cached, the request is done at once, without a step.
        AssetLoadRequest again = bundle.LoadAsync<SoundClip>("click");
        Assert.True(again.IsDone);
        Assert.Same(clip, again.Asset);

        // A destroyed asset must not be handed out again, so the next load makes a new object in
        // its place.
        clip.Destroy();
        SoundClip fresh = bundle.Load<SoundClip>("click")!;
        Assert.NotSame(clip, fresh);
        Assert.False(fresh.IsDestroyed);
    }

    [Fact]
    public void Sprites_come_from_manifest_regions_or_from_the_whole_image()
    {
        using var runner = TestEngine.Create(out _);
        AssetBundle bundle = AssetBundle.FromBytes(Hall())!;

        Sprite ok = bundle.Load<Sprite>("btn_ok")!;
        Assert.Equal(new Rect(0, 0, 4, 2), ok.Rect);
        Assert.Equal(new Vector2(0, 1), ok.Pivot);
        Assert.Equal(50, ok.PixelsPerUnit);
        Assert.Equal(new Vector4(1, 1, 1, 0), ok.Border);
        Assert.Equal("btn_ok", ok.Name);
        // The regions sit side by side in the 8 by 8 atlas: btn_ok covers x 0 to 4 and btn_no x 4
        // to 8. Both must share the one cached atlas texture instead of decoding it twice.
        Sprite no = bundle.Load<Sprite>("BTN_NO")!;
        Assert.Equal(new Rect(4, 0, 4, 2), no.Rect);
        Assert.Same(ok.Texture, no.Texture);
        Assert.Same(bundle.Load<Texture>("atlas"), ok.Texture);
        // An image with regions loads as its first region; without, as the whole image, pivot centred.
        Assert.Same(ok, bundle.Load<Sprite>("atlas"));
        Sprite whole = bundle.Load<Sprite>("bg")!;
        Assert.Equal((new Vector2(0.5f, 0.5f), 100f), (whole.Pivot, whole.PixelsPerUnit));
        // No file is called btn_ok, so an untyped load falls to the region name and gives the
        // sprite.
        Assert.Same(ok, bundle.Load("btn_ok"));
    }

    [Fact]
    public void An_undecodable_asset_gives_null_and_an_error_naming_it()
    {
        using var runner = TestEngine.Create(out List<LogEntry> log);
        AssetBundle bundle = AssetBundle.FromBytes(Hall())!;

        Assert.Null(bundle.Load<Texture>("broken"));
        Assert.Contains("'broken.png' of bundle 'hall' cannot be loaded", Assert.Single(log).Message);

        // A sprite needs the same image decoded, so it fails too, and the async path also reports
        // the entry through request.Error. The last assertion shows that one bad entry leaves the
        // others loadable.
        AssetLoadRequest request = bundle.LoadAsync<Sprite>("broken");
        runner.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10));
        Assert.Null(request.Asset);
        Assert.Contains("broken.png", request.Error);
        Assert.NotNull(bundle.Load<Texture>("bg"));
    }

    [Fact]
    public void Unload_without_assets_keeps_them_alive_but_stops_loads()
    {
        using var runner = TestEngine.Create(out _);
        AssetBundle bundle = AssetBundle.FromBytes(Hall())!;
        Texture bg = bundle.Load<Texture>("bg")!;

        bundle.Unload(withAssets: false);

        Assert.True(bundle.IsDestroyed);
        Assert.False(bg.IsDestroyed);
        // Red is 10 in the colour Hall() gives this image, so reading it back shows that the
        // pixels outlive the bundle.
        Assert.Equal(10, bg.GetPixel(0, 0).ToBytes().R);
        Assert.Null(bundle.Load<Texture>("bg"));
        // This holds only while no other bundle is registered, since GetLoaded is asked of the
        // type and not of one bundle.
        Assert.Empty(AssetBundle.GetLoaded());
        Assert.Null(AssetBundle.FindLoaded("hall"));
        // The same bytes can be created again and hand out new objects.
        Assert.NotSame(bg, AssetBundle.FromBytes(Hall())!.Load<Texture>("bg"));
    }

    [Fact]
    public void Unload_with_assets_destroys_every_asset_loaded_from_the_bundle()
    {
        using var runner = TestEngine.Create(out _);
        AssetBundle bundle = AssetBundle.FromBytes(Hall())!;
        // The second bundle is the control: its asset and its registration must survive the unload
        // of the first.
        AssetBundle other = AssetBundle.FromBytes(Bundles.Build("other", Bundles.Text("a.txt", "a")))!;
        var loaded = new List<Asset> { bundle.Load<Texture>("bg")!, bundle.Load<Sprite>("btn_ok")!, bundle.Load<TextAsset>("config")! };
        TextAsset kept = other.Load<TextAsset>("a")!;
        var destroyedEvents = new List<Asset>();
        // The handlers must be attached before the unload. Three loaded assets then have to give
        // exactly three events.
        foreach (Asset a in loaded)
            a.Destroyed += destroyedEvents.Add;

        bundle.Unload(withAssets: true);

        Assert.All(loaded, a => Assert.True(a.IsDestroyed));
        Assert.Equal(loaded.Count, destroyedEvents.Count);
        Assert.False(kept.IsDestroyed);
        Assert.Equal([other], AssetBundle.GetLoaded());
        Assert.True(AssetBundle.ReleaseUnusedAssets().IsDone);
    }

    [Fact]
    public void An_async_load_of_a_bundle_unloaded_with_its_assets_meanwhile_hands_out_nothing()
    {
        using var runner = TestEngine.Create(out _);
        AssetBundle bundle = AssetBundle.FromBytes(Hall())!;

        // Decoding may finish before or after the unload, so the final check accepts both
        // outcomes: no asset, or one that is already destroyed. A live asset would be left with no
        // bundle to release it.
        AssetLoadRequest request = bundle.LoadAsync<Texture>("bg");
        bundle.Unload(withAssets: true);
        runner.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10));

        Assert.True(request.Asset is null || request.Asset.IsDestroyed);
    }
}
