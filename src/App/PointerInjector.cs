using System.Numerics;
using Engine;

namespace App;

/// <summary>Feeds the clicks of the command line into the engine's input: press in the named frame, release in the next.</summary>
public sealed class PointerInjector(IReadOnlyList<InjectedClick> clicks)
{
    public void BeforeFrame(int frame, Input input)
    {
        foreach (var click in clicks)
        {
            if (click.Frame == frame)
            {
                input.QueuePointerMove(new Vector2(click.X, click.Y));
                input.QueueButton(PointerButton.Left, true);
            }
            else if (click.Frame + 1 == frame)
            {
                input.QueuePointerMove(new Vector2(click.X, click.Y));
                input.QueueButton(PointerButton.Left, false);
            }
        }
    }
}
