using System.Numerics;

namespace Engine.Physics;

/// <summary>An oriented box in world space: centre, half sizes along its own axes, and rotation.</summary>
public readonly record struct OrientedBox(Vector3 Center, Vector3 HalfSize, Quaternion Rotation);

/// <summary>A sphere in world space.</summary>
public readonly record struct Sphere(Vector3 Center, float Radius);

/// <summary>Overlap tests of boxes and spheres. Touching counts as overlapping.</summary>
public static class Overlap3D
{
    // Keeps the cross-product axes of nearly parallel edges from producing false separations.
    private const float Epsilon = 1e-6f;

    public static bool Overlaps(in Sphere a, in Sphere b)
    {
        float r = a.Radius + b.Radius;
        return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
    }

    public static bool Overlaps(in OrientedBox box, in Sphere sphere)
    {
        Vector3 closest = ClosestPoint(box, sphere.Center);
        return Vector3.DistanceSquared(closest, sphere.Center) <= sphere.Radius * sphere.Radius;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public static Vector3 ClosestPoint(in OrientedBox box, Vector3 point)
    {
        Quaternion inverse = Quaternion.Inverse(box.Rotation);
        Vector3 local = Vector3.Transform(point - box.Center, inverse);
        Vector3 clamped = Vector3.Clamp(local, -box.HalfSize, box.HalfSize);
        return box.Center + Vector3.Transform(clamped, box.Rotation);
    }

    /// <summary>Separating-axis test over the three face axes of each box and their nine edge crossings.</summary>
    public static bool Overlaps(in OrientedBox a, in OrientedBox b)
    {
        Span<Vector3> axesA = stackalloc Vector3[3];
        Span<Vector3> axesB = stackalloc Vector3[3];
        Axes(a.Rotation, axesA);
        Axes(b.Rotation, axesB);
        Vector3 d = b.Center - a.Center;

        for (int i = 0; i < 3; i++)
        {
            if (Separated(axesA[i], d, a, axesA, b, axesB)) return false;
            if (Separated(axesB[i], d, a, axesA, b, axesB)) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(axesA[i], axesB[j]);
                if (axis.LengthSquared() < Epsilon) continue;
                if (Separated(axis, d, a, axesA, b, axesB)) return false;
            }
        }
        return true;
    }

    /// <summary>Where a ray from <paramref name="origin"/> along the unit <paramref name="direction"/> meets the sphere; 0 from inside.</summary>
    public static bool Raycast(in Sphere sphere, Vector3 origin, Vector3 direction, out float distance)
    {
        Vector3 m = origin - sphere.Center;
        float b = Vector3.Dot(m, direction);
        float c = m.LengthSquared() - sphere.Radius * sphere.Radius;
        distance = 0f;
        if (c <= 0f) return true;
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        distance = -b - MathF.Sqrt(disc);
        return true;
    }

    /// <summary>Where a ray from <paramref name="origin"/> along the unit <paramref name="direction"/> meets the box; 0 from inside.</summary>
    public static bool Raycast(in OrientedBox box, Vector3 origin, Vector3 direction, out float distance)
    {
        Quaternion inverse = Quaternion.Inverse(box.Rotation);
        Vector3 o = Vector3.Transform(origin - box.Center, inverse);
        Vector3 d = Vector3.Transform(direction, inverse);
        float near = 0f, far = float.PositiveInfinity;
        distance = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], h = box.HalfSize[axis];
            if (MathF.Abs(da) < Epsilon)
            {
                if (oa < -h || oa > h) return false;
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        distance = near;
        return true;
    }

    private static void Axes(Quaternion rotation, Span<Vector3> axes)
    {
        axes[0] = Vector3.Transform(Vector3.UnitX, rotation);
        axes[1] = Vector3.Transform(new Vector3(0f, 1f, 0f), rotation);
        axes[2] = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    private static bool Separated(Vector3 axis, Vector3 d, in OrientedBox a, ReadOnlySpan<Vector3> axesA,
        in OrientedBox b, ReadOnlySpan<Vector3> axesB)
    {
        float ra = a.HalfSize.X * MathF.Abs(Vector3.Dot(axesA[0], axis))
                 + a.HalfSize.Y * MathF.Abs(Vector3.Dot(axesA[1], axis))
                 + a.HalfSize.Z * MathF.Abs(Vector3.Dot(axesA[2], axis));
        float rb = b.HalfSize.X * MathF.Abs(Vector3.Dot(axesB[0], axis))
                 + b.HalfSize.Y * MathF.Abs(Vector3.Dot(axesB[1], axis))
                 + b.HalfSize.Z * MathF.Abs(Vector3.Dot(axesB[2], axis));
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb + Epsilon * (ra + rb);
    }
}
