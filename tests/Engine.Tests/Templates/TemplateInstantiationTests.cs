/*
 * Copies a template out of a bundle and checks the resulting objects against its JSON.
 * `LoadBundles` packs the Panel text with a texture, a sprite region and, in a second bundle, a
 * sound; `Instantiate` then builds the tree, fills in the component members and resolves
 * references to assets and nodes. The tests compare values, the moment at which the hooks run, and
 * what two copies share. An engine must exist before `LoadBundles` is called, and both bundles are
 * loaded so that the cross-bundle sound reference can resolve.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Templates;
using Engine.Tests.Assets.Infrastructure;
using Engine.Tests.Templates.Infrastructure;

namespace Engine.Tests.Templates;

public class TemplateInstantiationTests
{
    /// <summary>
    /// Sets a value of each kind that `Card` accepts. The root's references point to nodes further
    /// down the text, so they cannot be resolved until those nodes exist. Names are written in
    /// mixed case ("rank", "Weight") and still reach the C# members, and `tilt` leaves out `y` to
    /// show that a missing axis becomes 0.
    /// </summary>
    private const string Panel = """
    {
      "format": 1,
      "root": {
        "name": "Panel",
        "rect": true,
        "node": { "anchoredPosition": [10, 20], "sizeDelta": [300, 200], "pivot": [0, 1] },
        "components": [
          { "type": "Card", "properties": {
              "rank": 12, "Weight": 2.5, "title": "queen", "faceUp": true, "suit": "spades",
              "offset": [1, 2], "tilt": {"x": 1, "z": 3}, "turn": [0, 90, 0], "tint": "#ff000080",
              "area": [1, 2, 3, 4], "small": 255, "maybe": null, "steps": [3, 1, 2],
              "face": {"asset": "btn_ok"}, "faces": [{"asset": "btn_ok"}, {"asset": "bg"}],
              "sound": {"bundle": "sounds", "asset": "click"}, "anything": {"asset": "bg"},
              "partner": {"node": "Panel/Body/Label"}, "anchor": {"node": "Panel/Body"},
              "peer": {"node": "Panel/Body/Label"}, "mark": {"node": "Panel/Body"} } }
        ],
        "children": [
          { "name": "Body",
            "node": { "localPosition": [5, 6, 7], "localScale": [2, 2, 2], "localEulerAngles": [0, 0, 90] },
            "components": [ { "type": "Marker", "properties": { "label": "body" } } ],
            "children": [
              { "name": "Label", "layer": "UI", "components": [ { "type": "Card", "properties": { "rank": 1, "title": "label" } } ] },
              { "name": "Hidden", "active": false, "components": [ { "type": "Card", "enabled": false } ] }
            ] }
        ]
      }
    }
    """;

    private static (AssetBundle Hall, AssetBundle Sounds) LoadBundles()
    {
        // `btn_ok` is a 2 by 2 region cut from `ui/bg.png`, while `bg` is the whole image. Assets
        // are stored under paths but looked up by bare names, such as "panel" for
        // `ui/panel.template`.
        AssetBundle hall = AssetBundle.FromBytes(Bundles.Build("hall",
            [("ui/panel.template", Encoding.UTF8.GetBytes(Panel)), ("ui/bg.png", TestMedia.SolidPng(8, 4, 1, 1, 1))],
            [new SpriteRegion("btn_ok", "ui/bg.png", 0, 0, 2, 2)]))!;
        AssetBundle sounds = AssetBundle.FromBytes(Bundles.Build("sounds", ("click.wav", TestMedia.Wav16(8000, 1, [1, 2]))))!;
        return (hall, sounds);
    }

    [Fact]
    public void A_copy_has_the_templates_tree_placement_and_property_values()
    {
        using var runner = TemplateEngine.Create(out List<LogEntry> log);
        var (hall, sounds) = LoadBundles();
        var parent = new SceneObject("Canvas");
        // An offset and scale unlike the defaults make a mix-up visible: if the copy kept its
        // world placement under this parent, its local values would no longer equal those in the
        // template.
        parent.Node.LocalPosition = new Vector3(100, 100, 0);
        parent.Node.LocalScale = new Vector3(3, 3, 3);

        SceneObject copy = hall.Load<Template>("panel")!.Instantiate(parent.Node)!;
        Assert.Empty(log);

        Assert.Same(parent.Node, copy.Node.Parent);
        RectNode rect = Assert.IsType<RectNode>(copy.Node);
        Assert.Equal((new Vector2(10, 20), new Vector2(300, 200), new Vector2(0, 1)), (rect.AnchoredPosition, rect.SizeDelta, rect.Pivot));
        SceneObject body = copy.Node.Find("Body")!.SceneObject;
        Assert.Equal(new Vector3(5, 6, 7), body.Node.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), body.Node.LocalScale);
        // Compared to three decimals because the angle is read back from a rotation, which brings
        // in float error.
        Assert.Equal(90, body.Node.LocalEulerAngles.Z, 3);
        Assert.Equal("body", body.GetComponent<Marker>()!.Label);
        SceneObject label = copy.Node.Find("Body/Label")!.SceneObject;
        Assert.Equal("UI", label.LayerName);

        Card card = copy.GetComponent<Card>()!;
        Assert.Equal((12, 2.5f, "queen", true, Suit.Spades), (card.Rank, card.Weight, card.Title, card.FaceUp, card.Suit));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 0, 3)), (card.Offset, card.Tilt));
        Assert.Equal(90, Rotations.ToEuler(card.Turn).Y, 3);
        // The last hex pair is alpha: 0x80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), card.Tint);
        Assert.Equal((new Rect(1, 2, 3, 4), (byte)255, (int?)null), (card.Area, card.Small, card.Maybe));
        Assert.Equal([3, 1, 2], card.Steps);

        Assert.Same(hall.Load<Sprite>("btn_ok"), card.Face);
        // The member's type decides what a name resolves to: `bg` gives a sprite here, in a
        // `Sprite[]`, but the texture for `Anything`, which is declared as `EngineObject`.
        Assert.Equal([hall.Load<Sprite>("btn_ok")!, hall.Load<Sprite>("bg")!], card.Faces!);
        Assert.Same(sounds.Load<SoundClip>("click"), card.Sound);
        Assert.Same(hall.Load<Texture>("bg"), card.Anything);
        // `Assert.Same` on these four shows that one path form serves members of different types:
        // the scene object, its node, or the component of the member's type on that node.
        Assert.Same(label, card.Partner);
        Assert.Same(body.Node, card.Anchor);
        Assert.Same(label.GetComponent<Card>(), card.Peer);
        Assert.Same(body.GetComponent<Marker>(), card.Mark);
    }

    [Fact]
    public void Properties_are_set_before_the_first_hooks_and_inactive_parts_stay_asleep()
    {
        using var runner = TemplateEngine.Create(out _);
        var (hall, _) = LoadBundles();

        SceneObject copy = hall.Load<Template>("panel")!.Instantiate()!;

        Card card = copy.GetComponent<Card>()!;
        // The string was built inside `OnCreated`, so it proves that the rank, the title and even
        // the reference to the Label's card were set before that hook ran.
        Assert.Equal("12/queen/Label", card.SeenWhenCreated);
        Assert.Equal(["created", "enabled"], card.Journal);
        // With no parent given, the copy becomes a root of the active scene.
        Assert.Contains(copy, runner.Runtime.Scenes.ActiveScene.RootObjects);
        SceneObject hidden = copy.Node.Find("Body/Hidden")!.SceneObject;
        Assert.False(hidden.ActiveSelf);
        // An inactive object gets no hooks at all, not even the created one, until it is
        // activated.
        Assert.Empty(hidden.GetComponent<Card>()!.Journal);
        hidden.SetActive(true);
        // Activation runs the created hook only, because this card also has `"enabled": false` and
        // so stays disabled.
        Assert.Equal(["created"], hidden.GetComponent<Card>()!.Journal);
        Assert.False(hidden.GetComponent<Card>()!.Enabled);
    }

    [Fact]
    public void Each_copy_refers_to_its_own_nodes_and_owns_its_lists()
    {
        using var runner = TemplateEngine.Create(out _);
        var (hall, _) = LoadBundles();
        Template template = hall.Load<Template>("panel")!;

        Card first = template.Instantiate()!.GetComponent<Card>()!;
        Card second = template.Instantiate()!.GetComponent<Card>()!;

        Assert.NotSame(first.Peer, second.Peer);
        // Climbs two levels, from Label to Body to Panel, to show that the second copy's peer lies
        // inside the second copy.
        Assert.Same(second.SceneObject, second.Peer!.SceneObject.Node.Parent!.Parent!.SceneObject);
        // Changes one copy's list; if both held the same list, the 9 would appear in the other as
        // well.
        first.Steps.Add(9);
        Assert.Equal([3, 1, 2], second.Steps);
        Assert.NotSame(first.Faces, second.Faces);
    }

    [Fact]
    public void A_template_destroyed_with_its_bundle_copies_nothing()
    {
        using var runner = TemplateEngine.Create(out List<LogEntry> log);
        var (hall, _) = LoadBundles();
        Template template = hall.Load<Template>("panel")!;
        // Unloading with assets destroys the template although the test still holds a reference to
        // it. Calling it afterwards returns null and logs one entry instead of throwing.
        hall.Unload(withAssets: true);

        Assert.Null(template.Instantiate());
        Assert.Contains("destroyed", Assert.Single(log).Message);
        Assert.Empty(runner.Runtime.Scenes.ActiveScene.RootObjects);
    }
}
