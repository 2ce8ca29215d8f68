/*
 * Loads a JSON template from an asset bundle built in memory, instantiates it and checks that the
 * named components exist with the fields the template gave them. The bundle also carries the table
 * and picture that the template refers to, so references between assets are resolved on the way.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Templates;
using LuaFramework;

namespace Host.Tests.Presentation;

public class PresentationTemplateTests
{
    /// <summary>
    /// Assets are referred to by file name without folder or extension: "chat_table" stands for
    /// ui/chat_table.txt. Property names and enum values may differ in case from the C# members, as
    /// "emoji" and "portrait" do. Components without properties are listed by type alone.
    /// </summary>
    const string Chat = """
        { "format": 1, "root": { "name": "Chat", "rect": true, "components": [
            { "type": "EmojiText", "properties": { "emoji": { "asset": "chat_table" }, "emojiAtlas": { "asset": "chat_atlas" }, "text": "hi [smile]" } },
            { "type": "ScaleTransform2Canvas", "properties": { "DesignResolution_Width": 1920, "DesignResolution_Height": 1080 } },
            { "type": "SupportScreenRotate", "properties": { "Orientation": "portrait", "LandscapeLeft": true } },
            { "type": "DelayDestroy", "properties": { "Delay": 2.5 } },
            { "type": "Rotate" }, { "type": "UIParticleScale", "properties": { "_designWidth": 1600 } },
            { "type": "OnResetImageInUserPath", "properties": { "ImageName": "banner.png" } },
            { "type": "EmojiFilter" }
          ],
          "children": [ { "name": "Camera", "components": [ { "type": "Camera" }, { "type": "FS_ScreenWave", "properties": { "IsGameEffect": true } } ] } ] } }
        """;

    [Fact]
    public void TemplatesNameTheComponentsAndSetTheirFields()
    {
        using var runner = new HeadlessRunner(new EngineOptions { EchoLogToConsole = false });
        var writer = new BundleWriter("chat")
            .Add("ui/chat.template", Encoding.UTF8.GetBytes(Chat))
            .Add("ui/chat_table.txt", Encoding.UTF8.GetBytes("h\n1\t[smile]\t:)\t0\t0\t1\n"))
            .Add("ui/chat_atlas.png", Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAEUlEQVR4nGP4z8DwH4YZkDkAm34L9XKwuTwAAAAASUVORK5CYII="));
        // The runner must exist first, because the bundle is opened against its runtime.
        var bundle = AssetBundle.FromBytes(writer.ToArray(), runner.Runtime)!;
        var copy = bundle.Load<Template>("chat")!.Instantiate()!;

        var label = copy.GetComponent<EmojiText>()!;
        Assert.Equal("chat_table", label.Emoji!.Name);
        // The template names no material, only an atlas; the label is expected to have a material
        // with the emoji shader, holding that same atlas texture.
        Assert.Equal(EmojiMaterial.ShaderName, label.Material!.ShaderName);
        Assert.Same(label.EmojiAtlas, label.Material.GetTexture(EmojiMaterial.AtlasProperty));
        Assert.Equal(1920, copy.GetComponent<ScaleTransform2Canvas>()!.DesignResolution_Width);
        Assert.Equal(SupportScreenRotate_Orientations.Portrait, copy.GetComponent<SupportScreenRotate>()!.Orientation);
        Assert.Equal(2.5f, copy.GetComponent<DelayDestroy>()!.Delay);
        Assert.Equal("banner.png", copy.GetComponent<OnResetImageInUserPath>()!.ImageName);
        // The child's component is checked too, which shows that properties are applied below the
        // root.
        Assert.True(copy.Node.Find("Camera")!.SceneObject.GetComponent<FS_ScreenWave>()!.IsGameEffect);
        Assert.NotNull(copy.GetComponent<Rotate>());
        Assert.Equal(1600, copy.GetComponent<UIParticleScale>()!._designWidth);
        // The filter has no input field in the template, so this also shows that it can be
        // instantiated without one.
        Assert.NotNull(copy.GetComponent<EmojiFilter>());
    }
}
