using System.Numerics;

namespace Engine.Tweens;

/// <summary>
/// Shakes a vector value about where it stands: a zig-zag path of random offsets, about
/// <c>vibrato</c> turns a second, each turn leaving the last direction at up to <c>randomness</c> degrees
/// off its reverse, shrinking to nothing at the end. The offsets are added step by step, so a shake
/// combines with other tweens of the same value and leaves it where it found it.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _snapping;
    private readonly bool _fadeOut;
    private readonly Random _random;
    // Path corners after the start point (which is no offset); the last is no offset again.
    private Vector3[] _corners = Array.Empty<Vector3>();
    // The offset currently added to the value.
    private Vector3 _applied;

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato, float randomness, bool snapping, bool fadeOut, Random random)
    {
        _getter = getter;
        _setter = setter;
        Duration = MathF.Max(0f, duration);
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _snapping = snapping;
        _fadeOut = fadeOut;
        _random = random;
        this.SetEase(Ease.Linear);
    }

    /// <summary>The corners of the path, as offsets from the start; empty until the shake starts.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    protected override void Startup()
    {
        int count = Math.Max(2, (int)MathF.Round(_vibrato * Duration));
        _corners = new Vector3[count];
        float angle = (float)(_random.NextDouble() * 360.0);
        for (int i = 0; i < count - 1; i++)
        {
            if (i > 0) angle += 180f + (float)((_random.NextDouble() * 2.0 - 1.0) * _randomness);
            float size = _fadeOut ? 1f - (float)i / count : 1f;
            float rad = angle * MathF.PI / 180f;
            float depth = (i & 1) == 0 ? 1f : -1f;
            var offset = new Vector3(MathF.Cos(rad) * _strength.X, MathF.Sin(rad) * _strength.Y, depth * _strength.Z) * size;
            _corners[i] = _snapping ? Round(offset) : offset;
        }
        _corners[count - 1] = Vector3.Zero;
        _applied = Vector3.Zero;
    }

    protected override void Apply(int loop, double eased)
    {
        Vector3 offset = OffsetAt(Math.Clamp(eased, 0.0, 1.0));
        if (_snapping) offset = Round(offset);
        Vector3 step = offset - _applied;
        _applied = offset;
        if (step != Vector3.Zero) _setter(_getter() + step);
    }

    private Vector3 OffsetAt(double share)
    {
        double x = share * _corners.Length;
        int segment = Math.Min((int)x, _corners.Length - 1);
        float f = (float)(x - segment);
        Vector3 from = segment == 0 ? Vector3.Zero : _corners[segment - 1];
        return Vector3.Lerp(from, _corners[segment], f);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
