using Engine;
using Engine.UI;

namespace LuaFramework;

/// <summary>
/// Copies what is typed into an input field to the label named "Text" under it, so an
/// <see cref="EmojiText"/> there shows the codes as pictures while the user types. The scene binds
/// <see cref="OnInputChange"/> to the field's change event; with <see cref="input"/> set and no
/// binding of its own, the filter listens to the field itself.
/// </summary>
public sealed class EmojiFilter : Behaviour
{
    public InputField? input;

    InputField? _listened;

    public void OnInputChange()
    {
        if (input is null || input.SceneObject.Node.Find("Text") is not { } child)
            return;
        if (child.SceneObject.GetComponent<TextLabel>() is { } label)
            label.Text = input.Text;
    }

    protected override void OnEnabled()
    {
        _listened = input;
        _listened?.OnValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnDisabled()
    {
        _listened?.OnValueChanged.RemoveListener(OnValueChanged);
        _listened = null;
    }

    void OnValueChanged(string _) => OnInputChange();
}
