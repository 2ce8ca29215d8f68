/*
 * Checks how queued input events become the state a frame can read. Each test queues events on the
 * runtime's input, steps the runner and reads the flags, positions, text or touches of that frame.
 * Queued events are applied in order, and those that would hide an earlier change, such as a key
 * pressed again after its release, wait with all that follows for a later frame. One test queues
 * from a second thread to check the hand-over between writer and frame.
 */
using System.Numerics;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Services;

public class InputTests
{
    [Fact]
    public void Pressed_and_released_hold_for_exactly_one_frame()
    {
        using var runner = TestEngine.Create(out _);
        var input = runner.Runtime.Input;
        input.QueueKey(Key.Escape, down: true);
        runner.Step();
        Assert.True(input.WasKeyPressed(Key.Escape));
        Assert.True(input.IsKeyHeld(Key.Escape));
        runner.Step();
        Assert.False(input.WasKeyPressed(Key.Escape));
        Assert.True(input.IsKeyHeld(Key.Escape));
        input.QueueKey(Key.Escape, down: false);
        runner.Step();
        // Releasing Escape is what reports the back action, and like other releases it lasts one
        // frame.
        Assert.True(input.WasBackReleased);
        Assert.False(input.IsKeyHeld(Key.Escape));
        runner.Step();
        Assert.False(input.WasBackReleased);
    }

    [Fact]
    public void Characters_queued_from_another_thread_while_frames_run_arrive_once_each_in_order()
    {
        // The two event lists take turns: a list handed back must be empty, and nothing queued during a swap may be lost or seen twice.
        using var runner = TestEngine.Create(out _);
        var input = runner.Runtime.Input;
        const int Count = 20_000;
        var writer = new Thread(() =>
        {
            // The letters cycle through the alphabet, so one lost or doubled character shifts the
            // rest and shows up in the comparison by index.
            for (int i = 0; i < Count; i++) input.QueueTyped((char)('a' + i % 26));
        });
        writer.Start();
        var typed = new System.Text.StringBuilder();
        // The time limit turns a lost character into a failed count instead of an endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Stepping goes on after the writer has ended, until the characters still queued have been
        // collected.
        while ((writer.IsAlive || typed.Length < Count) && DateTime.UtcNow < deadline)
        {
            runner.Step();
            typed.Append(input.TypedText);
        }
        writer.Join();
        Assert.Equal(Count, typed.Length);
        for (int i = 0; i < Count; i++) Assert.Equal((char)('a' + i % 26), typed[i]);
        runner.Step();
        Assert.Equal("", input.TypedText);
    }

    [Fact]
    public void Press_and_release_within_one_frame_report_both()
    {
        using var runner = TestEngine.Create(out _);
        var input = runner.Runtime.Input;
        input.QueueButton(PointerButton.Left, true);
        input.QueueButton(PointerButton.Left, false);
        input.QueuePointerMove(new Vector2(10, 20));
        input.QueueText("ab");
        runner.Step();
        // A press and the release after it fit in one frame: both flags are set although the
        // button ends up not held.
        Assert.True(input.WasButtonPressed(PointerButton.Left));
        Assert.True(input.WasButtonReleased(PointerButton.Left));
        Assert.False(input.IsButtonHeld(PointerButton.Left));
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        // The pointer starts at zero, so the first move is its own delta.
        Assert.Equal(new Vector2(10, 20), input.PointerDelta);
        Assert.Equal("ab", input.TypedText);
        runner.Step();
        Assert.Equal("", input.TypedText);
        Assert.Equal(Vector2.Zero, input.PointerDelta);
    }

    [Fact]
    public void A_second_change_of_one_key_within_a_frame_waits_for_the_next_frame_and_keeps_the_order()
    {
        using var runner = TestEngine.Create(out _);
        var input = runner.Runtime.Input;
        input.QueueKey(Key.A, true);
        runner.Step();
        // Up then down, a whole tap, and a move after it: four frames' worth of changes queued at once.
        input.QueueKey(Key.A, false);
        input.QueueKey(Key.A, true);
        input.QueueKey(Key.A, false);
        input.QueueKey(Key.A, true);
        input.QueueKey(Key.A, false);
        input.QueuePointerMove(new Vector2(5, 6));
        var frames = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            runner.Step();
            frames.Add($"{(input.WasKeyPressed(Key.A) ? "p" : "")}{(input.WasKeyReleased(Key.A) ? "r" : "")}{(input.IsKeyHeld(Key.A) ? "h" : "")}@{input.PointerPosition.X}");
        }
        // A is held at the start. Frame 1 takes the release and stops at the next press; frame 2
        // takes a press and release and stops again; frame 3 takes the last tap and the move
        // behind it, so X becomes 5 only there. Frame 4 has nothing left.
        Assert.Equal(["r@0", "pr@0", "pr@5", "@5"], frames);
    }

    [Fact]
    public void A_key_let_go_after_another_was_pressed_within_a_frame_is_held_through_that_frame()
    {
        using var runner = TestEngine.Create(out _);
        var input = runner.Runtime.Input;
        // Shift+Left twice, and a plain a and b typed quickly: all between two frames.
        foreach (var (key, down) in new[] { (Key.LeftShift, true), (Key.Left, true), (Key.Left, false), (Key.LeftShift, false),
                                            (Key.LeftShift, true), (Key.Left, true), (Key.Left, false), (Key.LeftShift, false),
                                            (Key.A, true), (Key.A, false), (Key.B, true), (Key.B, false) })
            input.QueueKey(key, down);
        var frames = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            runner.Step();
            frames.Add(string.Join(" ", new[] { Key.LeftShift, Key.Left, Key.A, Key.B }.Select(k =>
                $"{k}:{(input.WasKeyPressed(k) ? "p" : "")}{(input.WasKeyReleased(k) ? "r" : "")}{(input.IsKeyHeld(k) ? "h" : "")}")));
        }
        // Shift's release waits because Left was pressed after Shift went down; applied at once,
        // it would make the frame show Left without Shift held. Frame 2 takes that release and
        // stops at Shift's second press. In frame 4 the release of A does not wait, since nothing
        // was pressed between A's press and release, so A and B both fit.
        Assert.Equal([
            "LeftShift:ph Left:pr A: B:",
            "LeftShift:r Left: A: B:",
            "LeftShift:ph Left:pr A: B:",
            "LeftShift:r Left: A:pr B:pr",
            "LeftShift: Left: A: B:",
        ], frames);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void Multi_touch_switch_limits_the_fingers_reported(bool multiTouch, int expected)
    {
        using var runner = TestEngine.Create(out _);
        var input = runner.Runtime.Input;
        input.MultiTouchEnabled = multiTouch;
        input.QueueTouch(1, new Vector2(1, 1), TouchPhase.Began);
        input.QueueTouch(2, new Vector2(2, 2), TouchPhase.Began);
        runner.Step();
        // With the switch off, the second finger is ignored while the first is down.
        Assert.Equal(expected, input.TouchCount);
        Assert.All(input.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));

        input.QueueTouch(1, new Vector2(5, 5), TouchPhase.Moved);
        runner.Step();
        Assert.Equal(new Touch(1, new Vector2(5, 5), TouchPhase.Moved), input.Touches[0]);
        input.QueueTouch(1, new Vector2(5, 5), TouchPhase.Ended);
        runner.Step();
        Assert.Equal(TouchPhase.Ended, input.Touches[0].Phase);
        runner.Step();
        // An ended touch is reported for one frame and then dropped. That leaves finger 2 with the
        // switch on and none with it off, as the ignored finger does not step in.
        Assert.Equal(expected - 1, input.TouchCount);
    }

    [Fact]
    public void A_tap_within_one_frame_reports_its_press_then_its_lift()
    {
        using var runner = TestEngine.Create(out _);
        var input = runner.Runtime.Input;
        input.QueueTouch(3, new Vector2(1, 1), TouchPhase.Began);
        input.QueueTouch(3, new Vector2(2, 2), TouchPhase.Ended);
        runner.Step();
        // The press is reported at the latest queued position, (2, 2) and not (1, 1), while the
        // lift is held back so that each phase gets its own frame.
        Assert.Equal([new Touch(3, new Vector2(2, 2), TouchPhase.Began)], input.Touches);
        runner.Step();
        Assert.Equal([new Touch(3, new Vector2(2, 2), TouchPhase.Ended)], input.Touches);
        runner.Step();
        Assert.Empty(input.Touches);
    }
}
