using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Editable text shown through its text label child. A press focuses it; while focused, typed
/// characters go in at the caret, Backspace, Delete, Left, Right, Home and End edit and move, and
/// Enter (single line), Escape or a press elsewhere ends editing. The text never exceeds
/// <see cref="CharacterLimit"/> characters (0: no limit).
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private int _caret;          // 0.._text.Length
    private int _limit;
    private bool _focused;
    private bool _focusedThisFrame;
    private Image? _caretImage;  // made on first focus, under the text label's parent
    private float _blink;        // seconds since the caret last became visible

    /// <summary>The label that shows the text.</summary>
    public TextLabel? Label { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Enter types a line break; off, Enter ends editing.</summary>
    public bool MultiLine { get; set; }

    /// <summary>Shows every character as this one (a password field); '\0' for the text itself.</summary>
    public char MaskCharacter { get; set; }

    public Signal<string> OnValueChanged { get; } = new();

    public Signal<string> OnEndEdit { get; } = new();

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public float CaretWidth { get; set; } = 2f;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            if (InsidePair(_caret)) _caret--;   // never between the halves of one character
            _blink = 0;
        }
    }

    public bool IsFocused => _focused;

    public void SetQuietly(string value) => SetText(value, notify: false);

    /// <summary>Starts editing, the caret at the end.</summary>
    public void Focus()
    {
        if (!IsInteractable()) return;
        _focused = true;
        _focusedThisFrame = true;
        CaretPosition = _text.Length;
        UpdateDisplay();
    }

    /// <summary>Ends editing and reports the text.</summary>
    public void EndEditing()
    {
        if (!_focused) return;
        _focused = false;
        UpdateDisplay();
        OnEndEdit.Fire(_text);
    }

    public override void OnPointerPress(PointerEvent e)
    {
        base.OnPointerPress(e);
        if (!IsInteractable()) return;
        if (!_focused) Focus();
        _focusedThisFrame = true;
        if (e.PressCamera is { } camera && CaretFromPoint(e.Position, camera) is int at) CaretPosition = at;
        UpdateDisplay();
    }

    /// <summary>Types <paramref name="typed"/> at the caret, as if it came from the keyboard; line breaks end a single-line edit.</summary>
    public void Type(string typed)
    {
        if (!_focused) return;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '\b') { Backspace(); continue; }
            if (c is '\n' or '\r')
            {
                if (!MultiLine) { EndEditing(); return; }
                if (c == '\r' && i + 1 < typed.Length && typed[i + 1] == '\n') i++;
                Insert("\n");
                continue;
            }
            if (char.IsSurrogate(c))
            {
                // A pair goes in whole or not at all; a lone half is no character.
                if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
                    Insert(typed.Substring(i++, 2));
                continue;
            }
            if (char.IsControl(c)) continue;
            Insert(c.ToString());
        }
    }

    protected internal override void OnFrame()
    {
        if (!_focused) return;
        if (!IsInteractable()) { EndEditing(); return; }
        var input = Runtime.Input;
        bool justFocused = _focusedThisFrame;
        _focusedThisFrame = false;
        if (!justFocused && (input.WasButtonPressed(PointerButton.Left) || input.Touches.Any(t => t.Phase == TouchPhase.Began)))
        {
            // A press that did not come to this field ends editing.
            EndEditing();
            return;
        }
        string typed = input.TypedText;
        if (typed.Length > 0) Type(typed);
        if (!_focused) return;
        if (input.WasKeyPressed(Key.Backspace)) Backspace();
        if (input.WasKeyPressed(Key.Delete)) Delete();
        if (input.WasKeyPressed(Key.Left)) CaretPosition = _caret - 1;
        if (input.WasKeyPressed(Key.Right)) CaretPosition = _caret + (InsidePair(_caret + 1) ? 2 : 1);
        if (input.WasKeyPressed(Key.Home)) CaretPosition = 0;
        if (input.WasKeyPressed(Key.End)) CaretPosition = _text.Length;
        if (input.WasKeyPressed(Key.Enter))
        {
            if (!MultiLine) { EndEditing(); return; }
            // The window types no character for Enter; a source that does has typed it already.
            if (typed.IndexOfAny(['\n', '\r']) < 0) Insert("\n");
        }
        if (input.WasKeyPressed(Key.Escape)) { EndEditing(); return; }
        _blink += Runtime.Time.UnscaledDeltaTime;
        UpdateCaret();
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        Label ??= SceneObject.Node.Children.Select(c => c.SceneObject.GetComponent<TextLabel>()).FirstOrDefault(t => t is not null && t != Placeholder);
        UpdateDisplay();
    }

    protected internal override void OnDisabled()
    {
        EndEditing();
        base.OnDisabled();
    }

    private bool InsidePair(int at) =>
        at > 0 && at < _text.Length && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1]);

    private void Insert(string s)
    {
        if (_limit > 0 && _text.Length + s.Length > _limit) return;
        var text = _text.Insert(_caret, s);
        _caret += s.Length;
        SetText(text, notify: true);
    }

    private void Backspace()
    {
        if (_caret == 0) return;
        // A surrogate pair goes as one character.
        int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
        var text = _text.Remove(_caret - n, n);
        _caret -= n;
        SetText(text, notify: true);
    }

    private void Delete()
    {
        if (_caret >= _text.Length) return;
        int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
        SetText(_text.Remove(_caret, n), notify: true);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!MultiLine && value.IndexOfAny(['\n', '\r']) >= 0) value = value.Replace("\r", "").Replace("\n", "");
        if (_limit > 0 && value.Length > _limit)
        {
            int cut = _limit;
            if (char.IsHighSurrogate(value[cut - 1])) cut--;   // never half a pair
            value = value[..cut];
        }
        _caret = Math.Clamp(_caret, 0, value.Length);
        if (value == _text) return;
        _text = value;
        UpdateDisplay();
        if (notify) OnValueChanged.Fire(_text);
    }

    private void UpdateDisplay()
    {
        if (Label is { IsDestroyed: false } label)
            label.Text = MaskCharacter != '\0' ? new string(MaskCharacter, _text.Length) : _text;
        if (Placeholder is { IsDestroyed: false } p) p.SceneObject.SetActive(_text.Length == 0 && !_focused);
        UpdateCaret();
    }

    /// <summary>The caret index nearest to a screen point on the label's laid-out characters.</summary>
    private int? CaretFromPoint(Vector2 screen, Engine.Rendering.Camera camera)
    {
        if (Label is not { IsDestroyed: false } label) return null;
        label.Rebuild();
        if (!Canvas.TryScreenToLocal(label.RectNode, screen, camera, out var local)) return null;
        var verts = label.LayoutGenerator.Vertices;
        float unit = 1f / label.PixelsPerUnit;
        int best = _text.Length;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= _text.Length && i * 4 < verts.Count; i++)
        {
            // The left edge of character i is where a caret before it stands.
            var v = verts[i * 4 + 3].Position * unit;
            var top = verts[i * 4].Position * unit;
            float dy = local.Y > top.Y ? local.Y - top.Y : local.Y < v.Y ? v.Y - local.Y : 0;
            float d = MathF.Abs(local.X - v.X) + dy * 4;
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    private void UpdateCaret()
    {
        if (Label is not { IsDestroyed: false } label)
            return;
        if (!_focused)
        {
            _caretImage?.SceneObject.SetActive(false);
            return;
        }
        if (_caretImage is null || _caretImage.IsDestroyed)
        {
            var o = new SceneObject(Runtime, "Caret", rectNode: true);
            o.Node.SetParent(label.Node.Parent ?? label.Node, keepWorld: false);
            _caretImage = o.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }
        var caretObject = _caretImage.SceneObject;
        bool visible = (_blink % 1f) < 0.5f;
        caretObject.SetActive(visible);
        if (!visible) return;
        label.Rebuild();
        var verts = label.LayoutGenerator.Vertices;
        float unit = 1f / label.PixelsPerUnit;
        int i = Math.Min(_caret, Math.Max(0, verts.Count / 4 - 1));
        float x, yTop, yBottom;
        float lineHeight = label.FontStack.LineHeight(label.FontSize);
        if (verts.Count >= 4)
        {
            // The caret stands at the pen before character i, on that character's line.
            var line = label.LayoutGenerator.Lines.LastOrDefault(l => l.StartCharIndex <= i);
            x = verts[i * 4 + 3].Position.X * unit;
            yTop = line.Top * unit;
            yBottom = yTop - (line.Height > 0 ? line.Height * unit : lineHeight);
        }
        else
        {
            x = 0;
            yTop = lineHeight / 2;
            yBottom = -lineHeight / 2;
        }
        var node = (RectNode)caretObject.Node;
        var labelNode = label.RectNode;
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0.5f);
        node.Pivot = new Vector2(0.5f, 0.5f);
        node.SizeDelta = new Vector2(CaretWidth, yTop - yBottom);
        var world = labelNode.TransformPoint(new Vector3(x, (yTop + yBottom) / 2, 0));
        node.Position = world;
        _caretImage.Color = CaretColor;
        node.SetAsLastSibling();
    }
}
