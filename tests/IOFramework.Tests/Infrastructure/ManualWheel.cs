using ioframework;
using Timer = ioframework.Timer;

namespace IOFramework.Tests.Infrastructure;

/// <summary>A timer wheel ticked by the test, not by the loop: every firing lands on a known tick.</summary>
internal sealed class ManualWheel
{
    // A wheel that re-fires one slot for ever must fail the test, not hang it.
    private const int MaxFired = 10_000;

    public TimerManager Manager { get; } = new();
    public long Now { get; private set; }
    public List<(string Name, long Tick)> Fired { get; } = new();

    /// <summary>A scheduler whose timers run on this wheel and whose clock is <see cref="Now"/>.</summary>
    public Scheduler NewScheduler() => new(Manager, () => Now);

    public Timer Add(string name, uint due, uint period = 0, Action<Timer>? extra = null)
    {
        var timer = new Timer(due, period);
        timer.Arrived += t =>
        {
            if (Fired.Count >= MaxFired)
            {
                Manager.Remove(t);
                return;
            }

            Fired.Add((name, Now));
            extra?.Invoke(t);
        };
        Manager.Add(timer);
        return timer;
    }

    /// <summary>An action that records its firings under <paramref name="name"/>.</summary>
    public Action Recorder(string name) => () => Fired.Add((name, Now));

    /// <summary>Updates once per tick, as a loop that never stalls would.</summary>
    public void TickTo(long time)
    {
        while (Now < time && Fired.Count < MaxFired)
        {
            Now++;
            Manager.Update(Now);
        }
    }

    public void JumpTo(long time)
    {
        Now = time;
        Manager.Update(time);
    }

    public long[] TicksOf(string name) => Fired.Where(f => f.Name == name).Select(f => f.Tick).ToArray();
}
