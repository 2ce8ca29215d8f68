using System.Numerics;

namespace Engine.Tweens;

/// <summary>The arithmetic a value needs to be tweened. Implemented by small structs so that tweens of each kind are compiled without indirection.</summary>
public interface IValueMath<T>
{
    static abstract T Add(T a, T b);
    static abstract T Subtract(T a, T b);
    static abstract T Scale(T value, float factor);
    /// <summary>The value at <paramref name="share"/> of the way from <paramref name="start"/> to <paramref name="end"/>; the share may leave 0..1 (back, elastic).</summary>
    static abstract T Interpolate(T start, T end, float share);
}

public readonly struct FloatMath : IValueMath<float>
{
    public static float Add(float a, float b) => a + b;
    public static float Subtract(float a, float b) => a - b;
    public static float Scale(float value, float factor) => value * factor;
    public static float Interpolate(float start, float end, float share) => start + (end - start) * share;
}

/// <summary>Integers are interpolated in floating point and rounded half away from zero.</summary>
public readonly struct IntMath : IValueMath<int>
{
    public static int Add(int a, int b) => a + b;
    public static int Subtract(int a, int b) => a - b;
    public static int Scale(int value, float factor) => (int)MathF.Round(value * factor, MidpointRounding.AwayFromZero);
    public static int Interpolate(int start, int end, float share) =>
        (int)Math.Round(start + ((double)end - start) * share, MidpointRounding.AwayFromZero);
}

public readonly struct Vector3Math : IValueMath<Vector3>
{
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 value, float factor) => value * factor;
    public static Vector3 Interpolate(Vector3 start, Vector3 end, float share) => start + (end - start) * share;
}

/// <summary>
/// Rotations: interpolation is spherical the shortest way; adding concatenates, and scaling turns by a
/// multiple of the angle about the same axis.
/// </summary>
public readonly struct QuaternionMath : IValueMath<Quaternion>
{
    public static Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Concatenate(a, b));
    public static Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Concatenate(a, Quaternion.Inverse(b)));

    public static Quaternion Scale(Quaternion value, float factor)
    {
        value = Quaternion.Normalize(value);
        float w = Math.Clamp(value.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        if (s < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(value.X, value.Y, value.Z) / s;
        return Quaternion.CreateFromAxisAngle(axis, angle * factor);
    }

    public static Quaternion Interpolate(Quaternion start, Quaternion end, float share) => Quaternion.Slerp(start, end, share);
}

/// <summary>Colours interpolate channel by channel, unclamped (overshooting eases may leave 0..1 on the way).</summary>
public readonly struct ColorMath : IValueMath<Color>
{
    public static Color Add(Color a, Color b) => a + b;
    public static Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color Scale(Color value, float factor) => value * factor;
    public static Color Interpolate(Color start, Color end, float share) =>
        new(start.R + (end.R - start.R) * share, start.G + (end.G - start.G) * share,
            start.B + (end.B - start.B) * share, start.A + (end.A - start.A) * share);
}
