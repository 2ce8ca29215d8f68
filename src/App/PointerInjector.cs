using System.Numerics;
using Engine;

namespace App;

/// <summary>Feeds the clicks (and key presses) of the command line into the engine's input: press in the click's frame, release in the next.</summary>
public sealed class PointerInjector(IReadOnlyList<InjectedClick> clicks, FrameSchedule schedule)
{
    /// <summary>The click's frame is point <c>i</c> of the schedule for the click at index <c>i</c>.</summary>
    public void BeforeFrame(int frame, Input input)
    {
        for (var i = 0; i < clicks.Count; i++)
        {
            var click = clicks[i];
            if (schedule.FrameOf(i) is not { } pressFrame)
                continue;
            if (pressFrame != frame && pressFrame + 1 != frame)
                continue;
            var down = pressFrame == frame;
            if (click.Key is { } key)
                input.QueueKey(key, down);
            else
            {
                input.QueuePointerMove(new Vector2(click.X, click.Y));
                input.QueueButton(PointerButton.Left, down);
            }
        }
    }
}
