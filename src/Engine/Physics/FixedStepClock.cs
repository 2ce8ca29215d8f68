namespace Engine.Physics;

/// <summary>
/// Turns frame time into whole fixed steps: time accumulates, each whole step is taken, at most a number a
/// frame; what is beyond that is dropped, so that a stall does not snowball into ever longer frames.
/// </summary>
internal struct FixedStepClock
{
    // Frame time not yet stepped; below one step between frames.
    private float _accumulated;

    /// <summary>How many steps of <paramref name="step"/> seconds are due after <paramref name="deltaTime"/> more seconds.</summary>
    public int Take(float deltaTime, float step, int maxSteps)
    {
        if (deltaTime <= 0f || step <= 0f) return 0;
        _accumulated += deltaTime;
        int steps = 0;
        while (_accumulated >= step)
        {
            if (steps == maxSteps)
            {
                _accumulated = 0f;
                break;
            }
            _accumulated -= step;
            steps++;
        }
        return steps;
    }
}
