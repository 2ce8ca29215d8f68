/*
 * Checks that a UI tree can be built from template text. The test first confirms that the
 * component names are registered, since a template refers to components by name. It then parses
 * the panel, instantiates it under the harness canvas, steps a frame, and reads back properties, a
 * node reference and a working button.
 */
using System.Numerics;
using System.Text;
using Engine.Templates;
using Engine.Tests.UI.Infrastructure;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiTemplateTests
{
    /// <summary>
    /// The slider's fill is given as a path that starts with the root's own name,
    /// "Panel/Volume/Fill", whereas Find in the test takes paths relative to the panel.
    /// </summary>
    private const string Panel = """
    { "format": 1, "root": {
        "name": "Panel", "rect": true, "node": { "sizeDelta": [400, 300] },
        "components": [
          { "type": "Image", "properties": { "color": "#203040ff" } },
          { "type": "VerticalLayout", "properties": { "spacing": 6, "paddingLeft": 12, "childAlignment": "MiddleCenter" } }
        ],
        "children": [
          { "name": "Title", "rect": true, "node": { "sizeDelta": [300, 40] },
            "components": [ { "type": "TextLabel", "properties": { "text": "大厅 Hall", "fontSize": 28, "alignment": "MiddleCenter", "raycastTarget": false } } ] },
          { "name": "Volume", "rect": true, "node": { "sizeDelta": [300, 20] },
            "components": [ { "type": "Image" }, { "type": "Slider", "properties": { "maxValue": 10, "wholeNumbers": true, "fill": { "node": "Panel/Volume/Fill" } } } ],
            "children": [ { "name": "Fill", "rect": true, "components": [ { "type": "Image" } ] } ] },
          { "name": "Ok", "rect": true, "node": { "sizeDelta": [120, 40] },
            "components": [ { "type": "Image" }, { "type": "Button", "properties": { "pressedTint": "#808080", "tintFadeSeconds": 0 } } ] }
        ] } }
    """;

    [Fact]
    public void EveryUiComponentIsNamedAndConfiguredFromATemplate()
    {
        foreach (var name in new[] { "Canvas", "ClipToRect", "Camera", "Image", "TextLabel", "Button", "Toggle", "ToggleGroup", "Slider",
                     "Scrollbar", "InputField", "ScrollView", "VerticalLayout", "HorizontalLayout", "LayoutSize", "FitToContent" })
            Assert.True(ComponentRegistry.Shared.IsRegistered(name), name);

        using var ui = new UiHarness();
        var template = new Template(TemplateDocument.ParseTemplate(Encoding.UTF8.GetBytes(Panel), "ui/panel.template"));
        var panel = template.Instantiate(ui.Root.Node, ui.Runtime);
        Assert.NotNull(panel);
        // The label's mesh is built during a frame, so it can be checked after this step.
        ui.Runner.Step();

        var group = panel.GetComponent<VerticalLayout>()!;
        // The template sets paddingLeft alone, and the other three sides stay 0.
        Assert.Equal(new Padding(12, 0, 0, 0), group.Padding);
        Assert.Equal(Alignment.MiddleCenter, group.ChildAlignment);
        var title = panel.Node.Find("Title")!.SceneObject.GetComponent<TextLabel>()!;
        Assert.Equal("大厅 Hall", title.Text);
        Assert.True(title.Mesh.VertexCount > 0);
        var slider = panel.Node.Find("Volume")!.SceneObject.GetComponent<Slider>()!;
        // The path must resolve to the very node created in this instance, not to an equal one.
        Assert.Same(panel.Node.Find("Volume/Fill"), slider.Fill);

        int clicks = 0;
        panel.Node.Find("Ok")!.SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        // The vertical layout decides where the button ends up, so the click point is computed
        // from the node and not written as a number.
        ui.Click(ui.ScreenCentre((RectNode)panel.Node.Find("Ok")!));
        Assert.Equal(1, clicks);
    }
}
