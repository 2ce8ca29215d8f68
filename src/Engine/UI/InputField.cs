using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Editable text shown through its text label child. A press focuses it and puts the caret where it
/// landed (Shift extends the selection to there, a drag selects); while focused, typed characters
/// replace the selection or go in at the caret, Backspace, Delete, Left, Right, Home and End edit and
/// move (with Shift they select), Ctrl+A selects all, Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste,
/// and Enter (single line), Escape or a press elsewhere ends editing. The caret steps over what the
/// label shows as one character (a pair of UTF-16 halves, a picture drawn for a code) as one. The text
/// never exceeds <see cref="CharacterLimit"/> characters (0: no limit).
/// </summary>
public sealed class InputField : Selectable, IDragHandler
{
    private string _text = "";
    private int _caret;          // 0.._text.Length, at a caret stop
    private int _anchor;         // the selection's other end; equal to _caret when nothing is selected
    private int _limit;
    private bool _focused;
    private bool _focusedThisFrame;
    private Image? _caretImage;  // made on first focus, under the text label's parent
    private readonly List<Image> _highlights = new();   // one per line of the selection, made as needed
    private float _blink;        // seconds since the caret last became visible

    /// <summary>The label that shows the text.</summary>
    public TextLabel? Label { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Enter types a line break; off, Enter ends editing.</summary>
    public bool MultiLine { get; set; }

    /// <summary>Shows every character as this one (a password field); '\0' for the text itself. A masked field copies nothing.</summary>
    public char MaskCharacter { get; set; }

    public Signal<string> OnValueChanged { get; } = new();

    public Signal<string> OnEndEdit { get; } = new();

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public float CaretWidth { get; set; } = 2f;

    /// <summary>The colour behind selected text.</summary>
    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);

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

    /// <summary>The caret's index in the text; setting it moves the caret to the nearest stop at or before it and clears the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => MoveCaret(value, extend: false);
    }

    /// <summary>The first index of the selection (the caret's when nothing is selected).</summary>
    public int SelectionStart => Math.Min(_caret, _anchor);

    /// <summary>The index after the selection.</summary>
    public int SelectionEnd => Math.Max(_caret, _anchor);

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public bool IsFocused => _focused;

    public void SetQuietly(string value) => SetText(value, notify: false);

    /// <summary>Selects from <paramref name="from"/> to <paramref name="to"/>, the caret at <paramref name="to"/>.</summary>
    public void Select(int from, int to)
    {
        MoveCaret(from, extend: false);
        MoveCaret(to, extend: true);
    }

    public void SelectAll() => Select(0, _text.Length);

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

    /// <summary>
    /// Puts <paramref name="text"/> in place of the selection, or at the caret, and goes on editing after
    /// it: what a picker beside the field does (its press took the focus; the caret it left is kept).
    /// </summary>
    public void InsertText(string text)
    {
        if (!IsInteractable()) return;
        _focused = true;
        _focusedThisFrame = true;
        Replace(Clean(text));
        UpdateDisplay();
    }

    public override void OnPointerPress(PointerEvent e)
    {
        base.OnPointerPress(e);
        if (!IsInteractable()) return;
        bool wasFocused = _focused;
        if (!_focused) Focus();
        _focusedThisFrame = true;
        if (e.PressCamera is { } camera && CaretFromPoint(e.Position, camera) is int at)
            MoveCaret(at, extend: wasFocused && ShiftHeld(Runtime.Input));
        UpdateDisplay();
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_focused || e.PressCamera is not { } camera) return;
        if (CaretFromPoint(e.Position, camera) is int at) MoveCaret(at, extend: true);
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
                Replace("\n");
                continue;
            }
            if (char.IsSurrogate(c))
            {
                // A pair goes in whole or not at all; a lone half is no character.
                if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
                    Replace(typed.Substring(i++, 2));
                continue;
            }
            if (char.IsControl(c)) continue;
            Replace(c.ToString());
        }
    }

    protected internal override void OnFrame()
    {
        if (!_focused) return;
        if (!IsInteractable()) { EndEditing(); return; }
        var input = Runtime.Input;
        bool justFocused = _focusedThisFrame;
        _focusedThisFrame = false;
        if (!justFocused && (input.WasButtonPressed(PointerButton.Left) || PressedByFinger(input)))
        {
            // A press that did not come to this field ends editing.
            EndEditing();
            return;
        }
        bool shift = ShiftHeld(input);
        bool command = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
        string typed = command ? "" : input.TypedText;
        if (typed.Length > 0) Type(typed);
        if (!_focused) return;
        if (command) Commands(input);
        if (input.WasKeyPressed(Key.Backspace)) Backspace();
        if (input.WasKeyPressed(Key.Delete)) Delete();
        if (input.WasKeyPressed(Key.Left))
            MoveCaret(!shift && _caret != _anchor ? SelectionStart : PreviousStop(_caret), shift);
        if (input.WasKeyPressed(Key.Right))
            MoveCaret(!shift && _caret != _anchor ? SelectionEnd : NextStop(_caret), shift);
        if (input.WasKeyPressed(Key.Home)) MoveCaret(0, shift);
        if (input.WasKeyPressed(Key.End)) MoveCaret(_text.Length, shift);
        if (input.WasKeyPressed(Key.Enter))
        {
            if (!MultiLine) { EndEditing(); return; }
            // The window types no character for Enter; a source that does has typed it already.
            if (typed.IndexOfAny(['\n', '\r']) < 0) Replace("\n");
        }
        if (input.WasKeyPressed(Key.Escape)) { EndEditing(); return; }
        _blink += Runtime.Time.UnscaledDeltaTime;
        UpdateCaret();
    }

    // Ctrl with A, C, X or V.
    private void Commands(Input input)
    {
        if (input.WasKeyPressed(Key.A)) SelectAll();
        bool copies = MaskCharacter == '\0' && _caret != _anchor;
        if (input.WasKeyPressed(Key.C) && copies) input.ClipboardText = SelectedText;
        if (input.WasKeyPressed(Key.X) && copies)
        {
            input.ClipboardText = SelectedText;
            Replace("");
        }
        if (input.WasKeyPressed(Key.V) && input.ClipboardText is { Length: > 0 } pasted) Replace(Clean(pasted));
    }

    private static bool ShiftHeld(Input input) => input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);

    private static bool PressedByFinger(Input input)
    {
        foreach (var t in input.Touches)
            if (t.Phase == TouchPhase.Began) return true;
        return false;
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

    /// <summary>A caret may stand before character <paramref name="at"/>: not inside a character of two halves, nor inside what the label shows as one.</summary>
    private bool IsStop(int at)
    {
        if (at <= 0 || at >= _text.Length) return true;
        if (char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1])) return false;
        if (Label is not { IsDestroyed: false } label || MaskCharacter != '\0') return true;
        label.Rebuild();
        return !label.SplitsShownCharacter(at);
    }

    private int PreviousStop(int at)
    {
        at = Math.Clamp(at - 1, 0, _text.Length);
        while (!IsStop(at)) at--;
        return at;
    }

    private int NextStop(int at)
    {
        at = Math.Clamp(at + 1, 0, _text.Length);
        while (!IsStop(at)) at++;
        return at;
    }

    private void MoveCaret(int to, bool extend)
    {
        to = Math.Clamp(to, 0, _text.Length);
        while (!IsStop(to)) to--;
        _caret = to;
        if (!extend) _anchor = to;
        _blink = 0;
        UpdateCaret();
    }

    // Keeps what a field may hold of pasted or inserted text: no control characters, no lone halves, line breaks only when multi-line.
    private string Clean(string text)
    {
        var kept = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r') { if (MultiLine) kept.Append('\n'); if (i + 1 < text.Length && text[i + 1] == '\n') i++; continue; }
            if (c == '\n') { if (MultiLine) kept.Append('\n'); continue; }
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { kept.Append(c).Append(text[++i]); continue; }
            if (char.IsSurrogate(c) || char.IsControl(c)) continue;
            kept.Append(c);
        }
        return kept.ToString();
    }

    // Puts s in place of the selection (or at the caret); of s, what fits the limit, never half a pair.
    private void Replace(string s)
    {
        int from = SelectionStart, to = SelectionEnd;
        if (s.Length == 0 && from == to) return;
        if (_limit > 0)
        {
            int room = _limit - (_text.Length - (to - from));
            if (s.Length > room)
            {
                if (s.Length <= 2 && from == to) return;   // a typed character goes in whole or not at all
                int cut = Math.Max(0, room);
                if (cut > 0 && char.IsHighSurrogate(s[cut - 1])) cut--;
                s = s[..cut];
            }
        }
        var text = _text.Remove(from, to - from).Insert(from, s);
        _caret = _anchor = from + s.Length;
        SetText(text, notify: true);
        _blink = 0;
    }

    private void Backspace()
    {
        if (_caret != _anchor) { Replace(""); return; }
        if (_caret == 0) return;
        _anchor = PreviousStop(_caret);
        Replace("");
    }

    private void Delete()
    {
        if (_caret != _anchor) { Replace(""); return; }
        if (_caret >= _text.Length) return;
        _anchor = NextStop(_caret);
        Replace("");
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
        _anchor = Math.Clamp(_anchor, 0, value.Length);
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

    // Where a caret before character i stands, in layout pixels: the left edge of its quad as drawn.
    private static float StopX(TextLabel label, int i) =>
        label.LayoutGenerator.Vertices[i * 4 + 3].Position.X - label.DrawnShift(i);

    // The line that character i is on.
    private static int LineOf(TextLabel label, int i)
    {
        var lines = label.LayoutGenerator.Lines;
        int line = 0;
        while (line + 1 < lines.Count && lines[line + 1].StartCharIndex <= i) line++;
        return line;
    }

    /// <summary>The caret stop nearest to a screen point: on the line under the point (the first or last line beyond them), the nearest stop along it.</summary>
    private int? CaretFromPoint(Vector2 screen, Engine.Rendering.Camera camera)
    {
        if (Label is not { IsDestroyed: false } label) return null;
        label.Rebuild();
        if (!Canvas.TryScreenToLocal(label.RectNode, screen, camera, out var local)) return null;
        var verts = label.LayoutGenerator.Vertices;
        var lines = label.LayoutGenerator.Lines;
        if (verts.Count < 4 * (_text.Length + 1)) return null;
        var point = local * label.PixelsPerUnit;
        int line = 0;
        while (line + 1 < lines.Count && point.Y < lines[line].Top - lines[line].Height) line++;
        int first = lines.Count > 0 ? lines[line].StartCharIndex : 0;
        int last = line + 1 < lines.Count ? lines[line + 1].StartCharIndex - 1 : _text.Length;
        int best = first;
        float bestDistance = float.MaxValue;
        for (int i = first; i <= last; i++)
        {
            if (!IsStop(i)) continue;
            float d = MathF.Abs(point.X - StopX(label, i));
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    private Image NewMark(TextLabel label, string name)
    {
        var o = new SceneObject(Runtime, name, rectNode: true);
        o.Node.SetParent(label.Node.Parent ?? label.Node, keepWorld: false);
        var image = o.AddComponent<Image>();
        image.RaycastTarget = false;
        var node = (RectNode)o.Node;
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0.5f);
        node.Pivot = new Vector2(0.5f, 0.5f);
        return image;
    }

    // Places a mark over the label's local rectangle from (left, bottom) to (right, top), in layout pixels.
    private static void Place(Image mark, TextLabel label, float left, float bottom, float right, float top)
    {
        float unit = 1f / label.PixelsPerUnit;
        var node = (RectNode)mark.SceneObject.Node;
        node.SizeDelta = new Vector2((right - left) * unit, (top - bottom) * unit);
        node.Position = label.RectNode.TransformPoint(new Vector3((left + right) / 2 * unit, (top + bottom) / 2 * unit, 0));
    }

    private void UpdateCaret()
    {
        if (Label is not { IsDestroyed: false } label)
            return;
        if (!_focused)
        {
            _caretImage?.SceneObject.SetActive(false);
            foreach (var h in _highlights) if (!h.IsDestroyed) h.SceneObject.SetActive(false);
            return;
        }
        label.Rebuild();
        UpdateHighlights(label);
        if (_caretImage is null || _caretImage.IsDestroyed) _caretImage = NewMark(label, "Caret");
        var caretObject = _caretImage.SceneObject;
        bool visible = (_blink % 1f) < 0.5f;
        caretObject.SetActive(visible);
        if (!visible) return;
        var verts = label.LayoutGenerator.Vertices;
        float x, yTop, yBottom;
        float lineHeight = label.FontStack.LineHeight(label.FontSize) * label.PixelsPerUnit;
        if (verts.Count >= 4 * (_caret + 1) && label.LayoutGenerator.Lines.Count > 0)
        {
            // The caret stands at the pen before the caret's character, on that character's line.
            var line = label.LayoutGenerator.Lines[LineOf(label, _caret)];
            x = StopX(label, _caret);
            yTop = line.Top;
            yBottom = yTop - (line.Height > 0 ? line.Height : lineHeight);
        }
        else
        {
            x = 0;
            yTop = lineHeight / 2;
            yBottom = -lineHeight / 2;
        }
        Place(_caretImage, label, x - CaretWidth * label.PixelsPerUnit / 2, yBottom, x + CaretWidth * label.PixelsPerUnit / 2, yTop);
        _caretImage.Color = CaretColor;
        caretObject.Node.SetAsLastSibling();
    }

    // One highlight per line the selection touches, behind the text.
    private void UpdateHighlights(TextLabel label)
    {
        int used = 0;
        var verts = label.LayoutGenerator.Vertices;
        var lines = label.LayoutGenerator.Lines;
        if (_caret != _anchor && verts.Count >= 4 * (_text.Length + 1))
        {
            int from = SelectionStart, to = SelectionEnd;
            for (int l = LineOf(label, from); l < lines.Count && lines[l].StartCharIndex < to; l++)
            {
                int lineEnd = l + 1 < lines.Count ? lines[l + 1].StartCharIndex : _text.Length;
                int a = Math.Max(from, lines[l].StartCharIndex), b = Math.Min(to, lineEnd);
                float left = StopX(label, a);
                // The right edge: the next stop on this line, or the last selected character's own right edge.
                float right = b < lineEnd || b == _text.Length ? StopX(label, b) : verts[(b - 1) * 4 + 1].Position.X - label.DrawnShift(b - 1);
                if (used == _highlights.Count || _highlights[used].IsDestroyed)
                {
                    var mark = NewMark(label, "Selection");
                    if (used == _highlights.Count) _highlights.Add(mark); else _highlights[used] = mark;
                }
                var h = _highlights[used++];
                h.SceneObject.SetActive(true);
                h.Color = SelectionColor;
                Place(h, label, left, lines[l].Top - lines[l].Height, right, lines[l].Top);
                // Behind the label's text.
                if (h.SceneObject.Node.SiblingIndex > label.Node.SiblingIndex) h.SceneObject.Node.SiblingIndex = label.Node.SiblingIndex;
            }
        }
        for (int i = used; i < _highlights.Count; i++)
            if (!_highlights[i].IsDestroyed) _highlights[i].SceneObject.SetActive(false);
    }
}
