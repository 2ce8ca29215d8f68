/*
 * Checks the pure overlap tests for spheres and oriented boxes with cases set close to the limit
 * on either side. No engine or world is involved: shapes are built as values and handed straight
 * to Overlap3D.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class Overlap3DTests
{
    /// <summary>
    /// The half argument is half an edge, so the default is a cube 2 units wide. The turn about z
    /// is applied first and the one about y after it.
    /// </summary>
    private static OrientedBox Box(float x, float y, float z, float half = 1f, float degreesAboutZ = 0f,
        float degreesAboutY = 0f) =>
        new(new Vector3(x, y, z), new Vector3(half),
            Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), degreesAboutY * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesAboutZ * MathF.PI / 180f));

    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2.0f, true)] // touching
    [InlineData(2.1f, false)]
    public void SpheresOverlapUpToTheSumOfTheirRadii(float distance, bool expected)
    {
        // The radii add up to 2, and a distance of exactly 2 counts as overlap, so the comparison
        // has to include equality.
        Assert.Equal(expected, Overlap3D.Overlaps(new Sphere(Vector3.Zero, 1f), new Sphere(new Vector3(0, distance, 0), 1f)));
    }

    /// <summary>
    /// In the corner case the nearest box point is (1, 1, 0), 0.707 from the sphere's centre and
    /// beyond its radius of 0.6, though the sphere's extent overlaps the box on each axis taken
    /// alone.
    /// </summary>
    public static TheoryData<OrientedBox, Sphere, bool> BoxSphereCases => new()
    {
        { Box(0, 0, 0), new Sphere(new Vector3(1.5f, 0, 0), 0.6f), true },
        { Box(0, 0, 0), new Sphere(new Vector3(1.5f, 1.5f, 0), 0.6f), false }, // near the corner, not touching
        { Box(0, 0, 0, degreesAboutZ: 45f), new Sphere(new Vector3(1.5f, 0, 0), 0.1f), true }, // the turned corner reaches it
        { Box(0, 0, 0), new Sphere(new Vector3(0.2f, 0.1f, 0), 0.01f), true }, // inside
    };

    [Theory]
    [MemberData(nameof(BoxSphereCases))]
    public void BoxAndSphereOverlapByTheClosestPoint(OrientedBox box, Sphere sphere, bool expected)
    {
        Assert.Equal(expected, Overlap3D.Overlaps(box, sphere));
    }

    /// <summary>
    /// In the 3.0 case the first box's slanted face axis sees the centres 2.12 apart against a
    /// joint reach of 2.71, so it cannot separate them. The cross product of one box's z edge and
    /// the other's y edge is the x axis, where 3.0 exceeds 1.414 + 1.414.
    /// </summary>
    public static TheoryData<OrientedBox, OrientedBox, bool> BoxBoxCases => new()
    {
        { Box(0, 0, 0), Box(1.9f, 0, 0), true },
        { Box(0, 0, 0), Box(2.1f, 0, 0), false },
        // Turned 45 degrees, the second box's corner reaches 1.414 towards the first.
        { Box(0, 0, 0), Box(2.3f, 0, 0, degreesAboutZ: 45f), true },
        { Box(0, 0, 0), Box(2.5f, 0, 0, degreesAboutZ: 45f), false },
        // Apart only along an edge-crossing axis: face axes all overlap, the boxes do not.
        // Two ridges crossing at right angles touch at a distance of 2.83.
        { Box(0, 0, 0, degreesAboutZ: 45f), Box(3.0f, 0, 0, degreesAboutY: 45f), false },
        { Box(0, 0, 0, degreesAboutZ: 45f), Box(2.7f, 0, 0, degreesAboutY: 45f), true },
    };

    [Theory]
    [MemberData(nameof(BoxBoxCases))]
    public void BoxesOverlapUnlessAnAxisSeparatesThem(OrientedBox a, OrientedBox b, bool expected)
    {
        Assert.Equal(expected, Overlap3D.Overlaps(a, b));
        // Swapping the arguments must not change the answer, even when only one of the boxes is
        // turned.
        Assert.Equal(expected, Overlap3D.Overlaps(b, a));
    }
}
