using System.Numerics;
using Engine;
using Engine.UI;

namespace App.Studio;

/// <summary>
/// A panel of text drawn over the scene, on a canvas of its own that survives scene changes and
/// script restarts, at one UI unit a pixel. It takes no pointer events.
/// </summary>
public sealed class Overlay
{
    readonly SceneObject _root;
    readonly Image _panel;

    public Overlay(EngineRuntime engine, string name, int sortOrder, Color panel, Vector2 anchorMin, Vector2 anchorMax, int fontSize)
    {
        _root = new SceneObject(engine, name, rectNode: true);
        _root.KeepAcrossScenes();
        var canvas = _root.AddComponent<Canvas>();
        canvas.Scaling = CanvasScaling.Fixed;
        canvas.SortOrder = sortOrder;

        var panelObject = new SceneObject(engine, "Panel", rectNode: true);
        var node = panelObject.RectNode!;
        node.SetParent(_root.RectNode!, keepWorld: false);
        node.AnchorMin = anchorMin;
        node.AnchorMax = anchorMax;
        node.SizeDelta = Vector2.Zero;
        _panel = panelObject.AddComponent<Image>();
        _panel.Color = panel;
        _panel.RaycastTarget = false;

        var textObject = new SceneObject(engine, "Text", rectNode: true);
        var textNode = textObject.RectNode!;
        textNode.SetParent(node, keepWorld: false);
        textNode.AnchorMin = Vector2.Zero;
        textNode.AnchorMax = Vector2.One;
        textNode.SizeDelta = new Vector2(-24, -24);
        Label = textObject.AddComponent<TextLabel>();
        Label.FontSize = fontSize;
        Label.Color = Color.White;
        Label.Alignment = Alignment.UpperLeft;
        Label.RichText = false;
        Label.Wrap = true;
        Label.RaycastTarget = false;
        Visible = false;
    }

    /// <summary>The text model: what the panel shows.</summary>
    public TextLabel Label { get; }

    public string Text
    {
        get => Label.Text;
        set => Label.Text = value;
    }

    public bool Visible
    {
        get => _root.ActiveSelf;
        set => _root.SetActive(value);
    }
}
