/*
 * Drives the UI controls through a harness that simulates pointer, keys and typed text, then
 * checks their values, events and visuals. A test builds nodes, wires listeners, runs a frame so
 * that the controls are set up, and only then acts on them. Node positions count from the centre
 * of a 1280 x 720 canvas with y upwards, while pointer positions count from the top left with y
 * downwards, so a node at the origin is hit at (640, 360). Helpers build controls, tap keys and
 * find caret positions on screen.
 */
using System.Numerics;
using Engine.Tests.UI.Infrastructure;
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Puts an Image on the node before the control itself, so the control finds its graphic
    /// already there. The opposite order has its own test,
    /// AButtonAddedBeforeItsGraphicStillTintsIt.
    /// </summary>
    private static T Control<T>(UiHarness ui, string name, Vector2 size, Vector2 position = default) where T : Component, new()
    {
        var node = ui.Node(name, size, position);
        ui.Add<Image>(node);
        return ui.Add<T>(node);
    }

    [Fact]
    public void AButtonClicksOnlyWhileInteractableAndTintsItsStates()
    {
        using var ui = new UiHarness();
        var button = Control<Button>(ui, "ok", new Vector2(200, 80));
        int clicks = 0;
        // The counts tell the listeners apart: the first adds 1, the last adds 10, and 11 means
        // both ran although the one between them threw.
        button.OnClick.AddListener(() => clicks++);
        button.OnClick.AddListener(() => throw new InvalidOperationException("a bad listener"));
        button.OnClick.AddListener(() => clicks += 10);
        ui.Runner.Step();
        var image = button.TintTarget!;

        ui.MoveTo(new Vector2(640, 360));
        ui.Press();
        ui.Runner.Steps(10);   // the fade to the pressed tint takes 0.1 s
        Assert.Equal(ControlState.Pressed, button.CurrentState);
        Assert.Equal(StateTints.Default.Pressed, image.Tint);
        ui.Release();
        Assert.Equal(11, clicks);   // the throwing listener did not stop the others

        // A disabled button must ignore the click, so the count stays at 11, and it fades to its
        // own tint.
        button.Interactable = false;
        ui.Click(new Vector2(640, 360));
        ui.Runner.Steps(10);
        Assert.Equal(11, clicks);
        Assert.Equal(ControlState.Disabled, button.CurrentState);
        Assert.Equal(StateTints.Default.Disabled, image.Tint);
    }

    [Fact]
    public void TapsQueuedWithinOneFrameEachClickAButton()
    {
        using var ui = new UiHarness();
        var button = Control<Button>(ui, "ok", new Vector2(200, 80));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.MoveTo(new Vector2(640, 360));
        var input = ui.Runner.Runtime.Input;
        input.QueueButton(PointerButton.Left, true);
        input.QueueButton(PointerButton.Left, false);
        ui.Runner.Step();
        Assert.Equal(1, clicks);
        // A double tap between two frames is two clicks, the second a frame later.
        for (int i = 0; i < 2; i++)
        {
            input.QueueButton(PointerButton.Left, true);
            input.QueueButton(PointerButton.Left, false);
        }
        // The input gives out one press and release of a button per frame, so two steps are needed
        // for the two taps: 1 + 2 = 3 clicks.
        ui.Runner.Steps(2);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void AButtonAddedBeforeItsGraphicStillTintsIt()
    {
        using var ui = new UiHarness();
        var node = ui.Node("ok", new Vector2(200, 80));
        // The button has no graphic to tint at this point and must pick up the image that arrives
        // afterwards.
        var button = ui.Add<Button>(node);
        var image = ui.Add<Image>(node);
        ui.Runner.Step();

        ui.MoveTo(new Vector2(640, 360));
        ui.Press();
        ui.Runner.Steps(10);

        Assert.Same(image, button.TintTarget);
        Assert.Equal(StateTints.Default.Pressed, image.Tint);
    }

    [Fact]
    public void TogglesFlipOnClickAndAGroupKeepsOneOn()
    {
        using var ui = new UiHarness();
        // The group's node sits 300 above the centre, out of the way of the clicks on the toggles.
        var group = ui.Add<ToggleGroup>(ui.Node("group", new Vector2(10, 10), new Vector2(0, 300)));
        var a = Control<Toggle>(ui, "a", new Vector2(100, 50), new Vector2(-200, 0));
        var b = Control<Toggle>(ui, "b", new Vector2(100, 50), new Vector2(200, 0));
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add($"a={v}"));
        b.OnValueChanged.AddListener(v => changes.Add($"b={v}"));
        a.Group = group;
        b.Group = group;
        ui.Runner.Step();

        // Toggle a lies 200 left of the centre, at x 640 - 200 = 440, and b at 840.
        ui.Click(new Vector2(440, 360));
        Assert.True(a.IsOn);
        ui.Click(new Vector2(840, 360));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        ui.Click(new Vector2(840, 360));   // the last one on stays on
        Assert.True(b.IsOn);
        // The toggle that loses its place reports before the new one, and the third click reports
        // nothing because b did not change.
        Assert.Equal(["a=True", "a=False", "b=True"], changes);

        // Once the group allows none to be on, the same click that was refused before turns b off.
        group.AllowNoneOn = true;
        var check = ui.Add<Image>(ui.Node("check", new Vector2(20, 20), parent: b.SceneObject.RectNode));
        b.Checkmark = check;
        ui.Click(new Vector2(840, 360));
        Assert.False(b.IsOn);
        ui.Runner.Steps(10);
        Assert.Equal(0f, check.Tint.A);   // the checkmark faded out
        a.SetQuietly(true);
        // SetQuietly raises no event, so the last entry is still the one from b.
        Assert.Equal("b=False", changes[^1]);
    }

    [Fact]
    public void ASliderTakesItsValueFromWhereItIsPressedAndDragged()
    {
        using var ui = new UiHarness();
        var slider = Control<Slider>(ui, "slider", new Vector2(400, 40));
        var fill = ui.Node("fill", Vector2.Zero, parent: slider.SceneObject.RectNode);
        slider.Fill = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Runner.Step();

        // The slider spans x 440..840 on the screen.
        ui.MoveTo(new Vector2(740, 360));
        ui.Press();
        // The press is 300 of 400 pixels along, which gives 7.5 and rounds to 8; the fill then
        // reaches 8 / 10 of the width.
        Assert.Equal(8, slider.Value);   // 0.75 of the way, rounded to a whole number
        Assert.Equal(0.8f, fill.AnchorMax.X, 4);
        ui.MoveTo(new Vector2(560, 365));
        ui.MoveTo(new Vector2(300, 365));   // past the left end
        ui.Release();
        Assert.Equal(0, slider.Value);
        // The drag to x 560 gives 120 / 400 of 10, so 3, and the point left of the track is
        // clamped to 0. The release adds no event.
        Assert.Equal([8f, 3f, 0f], values);

        // The quiet change to 5 is missing from the events, while 99 is clamped to 10 before it is
        // reported.
        slider.SetQuietly(5);
        slider.Value = 99;
        Assert.Equal(10, slider.Value);
        Assert.Equal([8f, 3f, 0f, 10f], values);
    }

    [Fact]
    public void AScrollbarMovesWithItsHandleAndJumpsToAPressOnItsTrack()
    {
        using var ui = new UiHarness();
        var bar = Control<Scrollbar>(ui, "bar", new Vector2(40, 400));
        var handle = ui.Node("handle", Vector2.Zero, parent: bar.SceneObject.RectNode);
        bar.Handle = handle;
        bar.Direction = ScrollbarDirection.BottomToTop;
        // The handle covers a quarter of the 400 pixel track, so it is 100 tall and has 300 pixels
        // left to travel.
        bar.Size = 0.25f;
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);
        ui.Runner.Step();
        Assert.Equal(0f, handle.AnchorMin.Y);
        Assert.Equal(0.25f, handle.AnchorMax.Y);

        // The track spans y 560 (bottom) .. 160 (top) on the screen; the handle is 100 tall.
        ui.MoveTo(new Vector2(640, 510));   // the handle's centre
        ui.Press();
        Assert.Empty(values);                // grabbing the handle moves nothing
        ui.MoveTo(new Vector2(640, 400));
        ui.MoveTo(new Vector2(640, 360));
        ui.Release();
        // The handle was dragged up from 510 to 360, 150 of its 300 pixels of travel, so the value
        // is 0.5. Its lower edge is then at 0.5 * (1 - 0.25) = 0.375 of the track.
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(0.375f, handle.AnchorMin.Y, 3);

        // A press on the track centres the handle there: (380 - 50) / 300 is above 1 and is
        // clamped.
        ui.Click(new Vector2(640, 180));     // near the top of the track
        Assert.Equal(1f, bar.Value, 3);
        // Three steps allow the values 0, 0.5 and 1, so 0.4 snaps to 0.5.
        bar.Steps = 3;
        bar.Value = 0.4f;
        Assert.Equal(0.5f, bar.Value, 3);
    }

    [Fact]
    public void AnInputFieldTakesTypingAtItsCaretUpToItsLimitAndEndsOnEnter()
    {
        using var ui = new UiHarness();
        var field = Control<InputField>(ui, "field", new Vector2(300, 50));
        var textNode = ui.Node("Text", new Vector2(280, 40), parent: field.SceneObject.RectNode);
        var label = ui.Add<TextLabel>(textNode);
        field.Label = label;
        field.CharacterLimit = 6;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        ui.Runner.Step();

        ui.Click(new Vector2(640, 360));
        Assert.True(field.IsFocused);
        ui.Runtime.Input.QueueText("abc");
        ui.Runner.Step();
        Assert.Equal("abc", field.Text);
        Assert.Equal("abc", label.Text);
        Assert.Equal(3, field.CaretPosition);

        // Left moves the caret from 3 to 2, and the Backspace in the next frame removes the b
        // before it, leaving "ac" with the caret at 1.
        ui.Runtime.Input.QueueKey(Key.Left, true);
        ui.Runner.Step();
        ui.Runtime.Input.QueueKey(Key.Left, false);
        ui.Runtime.Input.QueueKey(Key.Backspace, true);
        ui.Runner.Step();
        ui.Runtime.Input.QueueKey(Key.Backspace, false);
        // Two characters are in the field and the limit is 6, so four of these five go in at the
        // caret and Z is dropped.
        ui.Runtime.Input.QueueText("中文XYZ");   // only what fits the limit goes in
        ui.Runner.Step();
        Assert.Equal("a中文XYc", field.Text);
        Assert.Equal(6, field.Text.Length);

        ui.Runtime.Input.QueueKey(Key.Enter, true);
        ui.Runner.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["a中文XYc"], ends);
        // Each typed character raises its own event, even when several arrive in one frame. The
        // dropped Z raises none.
        Assert.Equal(["a", "ab", "abc", "ac", "a中c", "a中文c", "a中文Xc", "a中文XYc"], changes);

        // Text set by code is cut to the limit as well.
        field.Text = "0123456789";
        Assert.Equal("012345", field.Text);
    }

    /// <summary>
    /// Builds a field with a text label as its child, for tests that need the label's layout or its
    /// text.
    /// </summary>
    private static InputField LabelledField(UiHarness ui)
    {
        var field = Control<InputField>(ui, "field", new Vector2(300, 50));
        field.Label = ui.Add<TextLabel>(ui.Node("Text", new Vector2(280, 40), parent: field.SceneObject.RectNode));
        return field;
    }

    [Fact]
    public void AnInputFieldNeverSplitsACharacterOfTwoHalves()
    {
        using var ui = new UiHarness();
        var field = LabelledField(ui);
        field.CharacterLimit = 3;
        ui.Runner.Step();
        field.Focus();

        field.Type("ab\U0001F600");   // one place left: the pair does not fit, and half of it is no character
        Assert.Equal("ab", field.Text);
        // The emoji takes two UTF-16 units, so "ab" plus the pair needs exactly 4.
        field.CharacterLimit = 4;
        field.Type("\U0001F600");
        Assert.Equal("ab\U0001F600", field.Text);

        // The key is released and a second frame run, so that pressing the same key again counts
        // as a new press.
        void Press(Key key)
        {
            ui.Runtime.Input.QueueKey(key, true);
            ui.Runner.Step();
            ui.Runtime.Input.QueueKey(key, false);
            ui.Runner.Step();
        }
        Press(Key.Left);
        Assert.Equal(2, field.CaretPosition);   // before the pair, not between its halves
        // The caret goes from 2 to 1, back to 2, and then over the whole pair to 4.
        Press(Key.Left);
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal(4, field.CaretPosition);
        // A position between the two halves moves back to the start of the pair.
        field.CaretPosition = 3;
        Assert.Equal(2, field.CaretPosition);
        Press(Key.End);
        // One Backspace removes both halves.
        Press(Key.Backspace);
        Assert.Equal("ab", field.Text);

        field.MultiLine = true;
        // A limit of 0 means no limit; otherwise nothing more could be typed here.
        field.CharacterLimit = 0;
        field.Type("\r\nc");   // a Windows line end is one line break
        Assert.Equal("ab\nc", field.Text);
    }

    // The screen point over the middle of character i's line at the caret stop before it, in the harness's 1280 x 720 canvas of scale 1.
    private static Vector2 StopOnScreen(InputField field, int i)
    {
        var label = field.Label!;
        // The layout must match the current text before its vertices are read.
        label.Rebuild();
        // Each character has four vertices, and the one at i * 4 + 3 gives its left edge. An i
        // equal to the text length is also used, for the stop after the last character. Only the
        // first line is looked at.
        var verts = label.LayoutGenerator.Vertices;
        var line = label.LayoutGenerator.Lines[0];
        var local = new Vector2(verts[i * 4 + 3].Position.X, line.Top - line.Height / 2);
        var world = label.RectNode.TransformPoint(new Vector3(local, 0));
        // World y grows upwards and pointer y downwards, hence the flip against the canvas height
        // of 720.
        return new Vector2(world.X, 720 - world.Y);
    }

    /// <summary>
    /// Holds the keys down together for one frame and lets them go in the next. A modifier must
    /// come first, so that it is already down when the key it changes arrives.
    /// </summary>
    private static void Tap(UiHarness ui, params Key[] keys)
    {
        foreach (var k in keys) ui.Runtime.Input.QueueKey(k, true);
        ui.Runner.Step();
        foreach (var k in keys) ui.Runtime.Input.QueueKey(k, false);
        ui.Runner.Step();
    }

    [Fact]
    public void AClickPutsTheCaretAtTheNearestStopPastTheEndIncludedAndDrawsABlinkingCaretThere()
    {
        using var ui = new UiHarness();
        var field = LabelledField(ui);
        ui.Runner.Step();
        field.SetQuietly("abc");
        ui.Runner.Step();
        var end = StopOnScreen(field, 3);

        ui.Click(end + new Vector2(60, 0));   // well past the last character, on its line
        ui.Runtime.Input.QueueText("X");
        ui.Runner.Step();
        Assert.Equal("abcX", field.Text);

        // Two pixels right of stop 1 is still nearest to stop 1; the next click, left of the first
        // character, must give stop 0.
        ui.Click(StopOnScreen(field, 1) + new Vector2(2, 0));
        Assert.Equal(1, field.CaretPosition);
        ui.Click(StopOnScreen(field, 0) - new Vector2(8, 0));
        Assert.Equal(0, field.CaretPosition);

        var caret = field.SceneObject.Node.Find("Caret")!.SceneObject;
        field.CaretPosition = 4;   // moving the caret shows it at once
        ui.Runner.Step();
        Assert.True(caret.ActiveSelf);
        var caretX = caret.Node.Position.X;
        // Stop 4 is the one after the X in "abcX", where the drawn caret is expected.
        var endX = field.Label!.RectNode.TransformPoint(new Vector3(field.Label.LayoutGenerator.Vertices[4 * 4 + 3].Position.X, 0, 0)).X;
        var shown = new List<bool>();
        for (int i = 0; i < 60; i++)   // 1.2 s at 20 ms a frame
        {
            ui.Runner.Step();
            shown.Add(caret.ActiveSelf);
        }
        // Over 60 frames the caret must have been seen both shown and hidden, which proves that it
        // blinks without fixing the rhythm.
        Assert.Contains(true, shown);
        Assert.Contains(false, shown);
        Assert.Equal(endX, caretX, 1);   // after the last character
    }

    [Fact]
    public void ShiftArrowsHomeEndAndADragSelectAndTypingBackspaceAndTheClipboardActOnTheSelection()
    {
        using var ui = new UiHarness();
        var field = LabelledField(ui);
        ui.Runner.Step();
        field.Focus();
        field.Type("hello world");

        // Each tap moves the caret and leaves the other end at 11, so two of them select positions
        // 9 to 11, "ld".
        Tap(ui, Key.LeftShift, Key.Left);
        Tap(ui, Key.LeftShift, Key.Left);
        Assert.Equal("ld", field.SelectedText);
        Tap(ui, Key.Left);   // collapses to the selection's start
        Assert.Equal((9, 9), (field.SelectionStart, field.SelectionEnd));
        // Extends from position 9 back to the start, and the character typed next replaces all
        // nine selected characters.
        Tap(ui, Key.RightShift, Key.Home);
        Assert.Equal("hello wor", field.SelectedText);
        field.Type("J");
        Assert.Equal("Jld", field.Text);

        Tap(ui, Key.LeftControl, Key.A);
        Tap(ui, Key.LeftControl, Key.C);
        Assert.Equal("Jld", ui.Runtime.Input.ClipboardText);
        // End drops the selection, so the paste is added after the text instead of replacing it.
        Tap(ui, Key.End);
        Tap(ui, Key.LeftControl, Key.V);
        Assert.Equal("JldJld", field.Text);
        // Selects the last d, which the cut then removes from the text and puts on the clipboard.
        Tap(ui, Key.LeftShift, Key.Left);
        Tap(ui, Key.LeftControl, Key.X);
        Assert.Equal(("JldJl", "d"), (field.Text, ui.Runtime.Input.ClipboardText));
        Tap(ui, Key.Home);
        Tap(ui, Key.LeftShift, Key.End);
        Tap(ui, Key.Backspace);
        Assert.Equal("", field.Text);

        // A drag over the text selects what it passed.
        field.SetQuietly("abcdef");
        ui.Runner.Step();
        // Dragging from stop 1 to stop 5 selects the four characters between them.
        ui.Drag(StopOnScreen(field, 1), StopOnScreen(field, 5));
        Assert.Equal("bcde", field.SelectedText);
        Assert.True(field.IsFocused);
        // The selection lies on one line, so exactly one highlight node may be active.
        Assert.Single(field.SceneObject.Node.Children, c => c.SceneObject.Name == "Selection" && c.SceneObject.ActiveSelf);
        field.Type("\U0001F600");
        Assert.Equal("a\U0001F600f", field.Text);

        // Pasted line breaks do not end a single-line edit; a masked field copies nothing.
        ui.Runtime.Input.ClipboardText = "x\r\ny";
        Tap(ui, Key.LeftControl, Key.V);
        // The line break is dropped, and the paste goes in at the caret behind the emoji that
        // replaced the selection.
        Assert.Equal("a\U0001F600xyf", field.Text);
        Assert.True(field.IsFocused);
        field.MaskCharacter = '*';
        field.SelectAll();
        Tap(ui, Key.LeftControl, Key.C);
        // The clipboard still holds the earlier text, so the copy from the masked field did
        // nothing.
        Assert.Equal("x\r\ny", ui.Runtime.Input.ClipboardText);
    }

    [Fact]
    public void TextInsertedByAPickerGoesInAtTheKeptCaretAndEditingGoesOn()
    {
        using var ui = new UiHarness();
        var field = LabelledField(ui);
        var picker = Control<Button>(ui, "picker", new Vector2(100, 100), new Vector2(-400, 0));
        // Pressing another control takes the focus from the field, so InsertText has to use the
        // remembered caret and start editing again.
        picker.OnClick.AddListener(() => field.InsertText(":)"));
        ui.Runner.Step();
        field.Focus();
        field.Type("ab");
        Tap(ui, Key.Left);
        // The picker lies 400 left of the centre, at x 240. The caret was at 1, so the insertion
        // gives "a:)b" and leaves the caret at 3, where the c goes next.
        ui.Click(new Vector2(240, 360));
        Assert.Equal("a:)b", field.Text);
        Assert.True(field.IsFocused);
        ui.Runtime.Input.QueueText("c");
        ui.Runner.Step();
        Assert.Equal("a:)cb", field.Text);

        // A tap between two frames: press, click and insertion in one frame.
        ui.Runtime.Input.QueueButton(PointerButton.Left, true);
        ui.Runtime.Input.QueueButton(PointerButton.Left, false);
        ui.Runner.Step();
        ui.Runtime.Input.QueueText("d");
        ui.Runner.Step();
        // The caret stood at 4 after the c, so ":)" goes in there and the d follows it. This shows
        // that the caret also survives a press and click within one frame.
        Assert.Equal("a:)c:)db", field.Text);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void EnterBreaksTheLineOfAMultiLineFieldOnceWhetherOrNotItCameAsACharacter()
    {
        using var ui = new UiHarness();
        var field = LabelledField(ui);
        field.MultiLine = true;
        ui.Runner.Step();
        field.Focus();
        var input = ui.Runtime.Input;

        input.QueueText("a");
        input.QueueKey(Key.Enter, true);   // the window: the key alone
        ui.Runner.Step();
        input.QueueKey(Key.Enter, false);
        input.QueueText("b");
        ui.Runner.Step();
        input.QueueKey(Key.Enter, true);   // a source that types the line break as well
        input.QueueText("\n");
        ui.Runner.Step();
        input.QueueKey(Key.Enter, false);
        ui.Runner.Step();

        // The second Enter came both as a key and as a character but gives one break, and neither
        // Enter ended the editing.
        Assert.Equal("a\nb\n", field.Text);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void AnInputFieldShowsItsPlaceholderWhenEmptyAndMasksWhatIsTyped()
    {
        using var ui = new UiHarness();
        var field = Control<InputField>(ui, "password", new Vector2(300, 50));
        var label = ui.Add<TextLabel>(ui.Node("Text", new Vector2(280, 40), parent: field.SceneObject.RectNode));
        var hint = ui.Add<TextLabel>(ui.Node("Hint", new Vector2(280, 40), parent: field.SceneObject.RectNode));
        field.Label = label;
        field.Placeholder = hint;
        field.MaskCharacter = '*';
        ui.Runner.Step();
        Assert.True(hint.SceneObject.ActiveSelf);

        field.Focus();
        ui.Runtime.Input.QueueText("pa55");
        ui.Runner.Step();
        // Masking affects only the label, one mask character for each typed one; the field keeps
        // the real text.
        Assert.Equal("pa55", field.Text);
        Assert.Equal("****", label.Text);
        Assert.False(hint.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APressElsewhereEndsEditing()
    {
        using var ui = new UiHarness();
        var field = Control<InputField>(ui, "field", new Vector2(300, 50));
        var ends = 0;
        // Counts the ends, so the final 1 also proves that the second press on the field did not
        // end and restart the editing.
        field.OnEndEdit.AddListener(_ => ends++);
        ui.Runner.Step();
        ui.Click(new Vector2(640, 360));
        ui.Click(new Vector2(640, 360));   // a press on the field itself keeps it
        Assert.True(field.IsFocused);
        ui.Click(new Vector2(100, 100));
        Assert.False(field.IsFocused);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void GraphicsFadeTheirTintInScaledTimeUnlessTold()
    {
        using var ui = new UiHarness();
        var a = ui.Add<Image>(ui.Node("a", new Vector2(10, 10)));
        var b = ui.Add<Image>(ui.Node("b", new Vector2(10, 10)));
        ui.Runner.Step();

        a.FadeAlpha(0, 1, ignoreTimeScale: false);
        // From white to red only green and blue change, so green shows the progress: 1 at the
        // start, 0 at the end. Alpha is left out of the fade.
        b.FadeTint(Color.Red, 1, ignoreTimeScale: true, useAlpha: false);
        ui.Runner.Step(0.25f);
        ui.Runner.Step(0.25f);
        // Two steps of 0.25 s are half of the 1 s fade, for both graphics.
        Assert.Equal(0.5f, a.Tint.A, 3);
        Assert.Equal(0.5f, b.Tint.G, 3);

        ui.Runtime.Time.TimeScale = 0;
        ui.Runner.Step(0.25f);
        Assert.Equal(0.5f, a.Tint.A, 3);     // game time stands still
        Assert.Equal(0.25f, b.Tint.G, 3);    // real time goes on
        ui.Runtime.Time.TimeScale = 1;
        // Forty frames of 20 ms are 0.8 s, more than the 0.5 s that a still has to go, so both
        // fades end exactly on their targets.
        ui.Runner.Steps(40);
        Assert.Equal(0f, a.Tint.A);
        Assert.Equal(Color.Red, b.Tint);
        Assert.Equal(Color.White, a.Color);  // the colour itself is untouched
        Assert.DoesNotContain(ui.Frame().Passes[^1].Items, i => i.Mesh == a.Mesh);   // fully faded out: not drawn
    }
}
