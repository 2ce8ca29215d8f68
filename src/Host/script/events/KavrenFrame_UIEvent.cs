using Engine;
using Engine.UI;
using Scripting;

namespace LuaFramework;

/// <summary>
/// Value changes of UI controls for script functions, and a few layout and scroll settings. The
/// operations that say so catch every failure and log "function NAME is error: " and its text.
/// </summary>
public sealed class KavrenFrame_UIEvent
{
    public static void BtnInteractable(Node trans, bool b) =>
        Need<Button>(trans).Interactable = b;

    /// <summary>The direct child whose name, read as a whole number, is <paramref name="key"/>; nil when none.</summary>
    public static Node? GetChildTrans(Node trans, int key)
    {
        var byNumber = new Dictionary<int, Node>();
        foreach (var child in trans.Children)
        {
            if (!int.TryParse(child.SceneObject.Name, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n))
                throw new FormatException($"GetChildTrans: the child \"{child.SceneObject.Name}\" of \"{trans.SceneObject.Name}\" is not named by a number");
            if (!byNumber.TryAdd(n, child))
                throw new ArgumentException($"GetChildTrans: two children of \"{trans.SceneObject.Name}\" are numbered {n}");
        }
        return byNumber.GetValueOrDefault(key);
    }

    public static void AddToggleValueChange(Node tf, LuaFunction func) =>
        Logged(nameof(AddToggleValueChange), () =>
        {
            if (tf.SceneObject.GetComponent<Toggle>() is { } toggle)
                toggle.OnValueChanged.AddListener(isOn => { if (func.IsAlive) func.Invoke(isOn); });
        });

    public static void AddScrollBarOnValueChange(Node tf, LuaFunction func) =>
        Logged(nameof(AddScrollBarOnValueChange), () =>
        {
            if (tf.SceneObject.GetComponent<Scrollbar>() is { } bar)
                bar.OnValueChanged.AddListener(value => { if (func.IsAlive) func.Invoke(value); });
        });

    public static void AddSliderOnValueChange(Node tf, LuaFunction func) =>
        Logged(nameof(AddSliderOnValueChange), () =>
        {
            if (tf.SceneObject.GetComponent<Slider>() is { } slider)
                slider.OnValueChanged.AddListener(value => { if (func.IsAlive) func.Invoke(value); });
        });

    public static void AddInputFieldOnValueChange(Node tf, LuaFunction func) =>
        Logged(nameof(AddInputFieldOnValueChange), () =>
        {
            if (tf.SceneObject.GetComponent<InputField>() is { } field)
                field.OnValueChanged.AddListener(text => { if (func.IsAlive) func.Invoke(text); });
        });

    /// <summary>Spacing and child alignment (0 upper-left ... 8 lower-right) of the node's vertical layout.</summary>
    public static void SetVerticalLayoutGroupSpacing(Node tf, float spacing, int childAligmentType) =>
        Logged(nameof(SetVerticalLayoutGroupSpacing), () =>
        {
            var layout = Need<VerticalLayout>(tf);
            layout.Spacing = spacing;
            layout.ChildAlignment = (Alignment)childAligmentType;
        });

    public static void SetHorizontalLayoutGroupSpacing(Node tf, float spacing, int padleft) =>
        Logged(nameof(SetHorizontalLayoutGroupSpacing), () =>
        {
            var layout = Need<HorizontalLayout>(tf);
            layout.Spacing = spacing;
            layout.PaddingLeft = padleft;
        });

    /// <summary>0 shows the bottom, 1 the top.</summary>
    public static void SetScrollRectVerticalNormalizedPosition(Node tf, float position) =>
        Logged(nameof(SetScrollRectVerticalNormalizedPosition), () => Need<ScrollView>(tf).VerticalNormalizedPosition = position);

    /// <summary>0 shows the left edge, 1 the right.</summary>
    public static void SetScrollRectHorizontalNormalizedPosition(Node tf, float position) =>
        // Scripts and log readers know this operation's failure line by this spelling.
        Logged("SetScrollRectHhorizontalNormalizedPosition", () => Need<ScrollView>(tf).HorizontalNormalizedPosition = position);

    static T Need<T>(Node node) where T : Component =>
        (node ?? throw new ArgumentNullException(nameof(node), "no node was given")).SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"\"{node.SceneObject.Name}\" has no {typeof(T).Name}");

    static void Logged(string operation, Action body)
    {
        try
        {
            body();
        }
        catch (Exception e)
        {
            HostEngine.Runtime.Log.Log("function " + operation + " is error: " + e);
        }
    }
}
