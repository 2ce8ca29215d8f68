/*
 * Loads scenes out of the JSON in a bundle's `.scene` entries. Each test makes an engine with the
 * test components registered, packs the Lobby text into a bundle and loads that bundle, which
 * makes the scene name known to the runtime until the bundle is unloaded. After `Load` a test
 * takes one step and then reads the active scene.
 */
using System.Text;
using Engine.Assets;
using Engine.Tests.Assets.Infrastructure;
using Engine.Tests.Templates.Infrastructure;

namespace Engine.Tests.Templates;

public class SceneSourceTests
{
    private const string Lobby = """
        {"format": 1, "name": "lobby", "objects": [
          {"name": "Camera"},
          {"name": "Canvas", "rect": true, "children": [
            {"name": "Title", "components": [{"type": "Card", "properties": {"title": "hall", "partner": {"node": "Camera"}}}]}]}]}
        """;

    [Fact]
    public void A_scene_in_a_loaded_bundle_loads_by_name_with_references_across_its_objects()
    {
        // The engine comes first because neither the bundle nor the `old` object is handed a
        // runtime.
        using var runner = TemplateEngine.Create(out List<LogEntry> log);
        AssetBundle.FromBytes(Bundles.Build("scenes", ("scenes/Lobby.scene", Encoding.UTF8.GetBytes(Lobby))));
        // Stands in the scene that is active before the load, to show that loading "lobby"
        // destroys what was there.
        var old = new SceneObject("old");

        Assert.True(runner.Runtime.Scenes.Contains("lobby"));
        runner.Runtime.Scenes.Load("lobby");
        runner.Step();

        Engine.Scene scene = runner.Runtime.Scenes.ActiveScene;
        Assert.Equal("lobby", scene.Name);
        Assert.Equal(["Camera", "Canvas"], scene.RootObjects.Select(o => o.Name));
        Card title = scene.Find("Canvas/Title")!.GetComponent<Card>()!;
        Assert.Equal("hall", title.Title);
        Assert.Same(scene.RootObjects[0], title.Partner);
        Assert.Equal(["created", "enabled"], title.Journal);
        Assert.True(old.IsDestroyed);
        Assert.Empty(log);
    }

    [Fact]
    public void A_bad_scene_logs_what_and_where_and_builds_none_of_its_objects()
    {
        using var runner = TemplateEngine.Create(out List<LogEntry> log);
        // The bad component sits under the second root, so an empty root list shows that the valid
        // Camera before it was not kept either.
        string bad = Lobby.Replace("\"Card\"", "\"Nope\"");
        AssetBundle.FromBytes(Bundles.Build("scenes", ("lobby.scene", Encoding.UTF8.GetBytes(bad))));

        runner.Runtime.Scenes.Load("lobby");
        runner.Step();

        Assert.Empty(runner.Runtime.Scenes.ActiveScene.RootObjects);
        Assert.Equal("lobby.scene: no component type is registered as 'Nope' (at $.objects[1].children[0].components[0].type, node 'Canvas/Title')",
            Assert.Single(log).Message);
    }

    [Fact]
    public void Scenes_of_an_unloaded_bundle_are_no_longer_known()
    {
        using var runner = TemplateEngine.Create(out _);
        AssetBundle bundle = AssetBundle.FromBytes(Bundles.Build("scenes", ("lobby.scene", Encoding.UTF8.GetBytes(Lobby))))!;
        bundle.Unload(withAssets: false);
        Assert.False(runner.Runtime.Scenes.Contains("lobby"));
    }
}
