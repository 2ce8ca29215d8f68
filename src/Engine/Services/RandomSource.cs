namespace Engine;

/// <summary>The engine's random generator; seedable so that a run can be repeated.</summary>
public sealed class RandomSource
{
    private Random _random;

    internal RandomSource(int? seed) => _random = seed is { } s ? new Random(s) : new Random();

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // Scale by 2^24 steps so that max itself can come out.
        float t = _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        // Blending the ends stays finite for ranges wider than float.MaxValue.
        return Math.Clamp(min * (1f - t) + max * t, min, max);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
