namespace LuaFramework;

/// <summary>The engine's random generator, for scripts: <c>Engine.Random.Range(1, 7)</c>.</summary>
public static class ScriptRandom
{
    static Engine.RandomSource R => HostEngine.Runtime.Random;

    /// <summary>
    /// Two whole numbers give a whole number in [min, max); any other pair a number in [min, max],
    /// as a script author reads <c>Range(1, 7)</c> (a die) and <c>Range(0, 0.5)</c>.
    /// </summary>
    public static double Range(double min, double max) =>
        IsWhole(min) && IsWhole(max) ? R.Range((int)min, (int)max) : R.Range((float)min, (float)max);

    /// <summary>A number in [0, 1].</summary>
    public static float value => R.Value;

    /// <summary>Starts the sequence again from <paramref name="seed"/>, for repeatable draws.</summary>
    public static void InitState(int seed) => R.Reseed(seed);

    static bool IsWhole(double v) => v == Math.Floor(v) && v is >= int.MinValue and <= int.MaxValue;
}
