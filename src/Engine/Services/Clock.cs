using System.Diagnostics;

namespace Engine;

/// <summary>The source of real time for the frame loop, in seconds from an arbitrary origin.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The monotonic system clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();
    public double Now => Stopwatch.GetElapsedTime(_origin).TotalSeconds;
}

/// <summary>A clock that moves only when told to, so that tests step frames deterministically.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock cannot go backwards.");
        Now += seconds;
    }
}
