/*
 * Checks the rotation and coordinate rules of transforms: axis directions, the order in which
 * Euler angles apply, and conversion between local and world space. Fixed cases pin down the signs
 * and the handedness, and a CsCheck property tries random angles. Vectors are compared through
 * HierarchyTests.AssertClose, since the trigonometry leaves small rounding errors.
 */
using System.Numerics;
using CsCheck;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    // Left-handed, y up, +z forward: yaw 90 turns forward to +x, pitch -90 looks up.
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Forward_follows_euler_angles(float x, float y, float z, float fx, float fy, float fz)
    {
        var go = new GameObject();
        go.Transform.EulerAngles = new Vector3(x, y, z);
        HierarchyTests.AssertClose(new Vector3(fx, fy, fz), go.Transform.Forward);
    }

    // Forward, up hint, expected right (left-handed: right = up x forward).
    [Theory]
    [InlineData(0, 0, 1, 0, 1, 0, 1, 0, 0)]
    [InlineData(1, 0, 0, 0, 1, 0, 0, 0, -1)]
    [InlineData(0, 0, -1, 0, 1, 0, -1, 0, 0)]
    [InlineData(0, 0, 2, 0, 1, 0.5f, 1, 0, 0)]
    public void Look_rotation_points_forward_with_right_on_the_right(float fx, float fy, float fz, float ux, float uy, float uz, float rx, float ry, float rz)
    {
        var go = new GameObject();
        // The last row passes a forward of length 2 and a tilted up hint: forward need not be
        // normalized, nor the hint perpendicular to it.
        go.Transform.Rotation = EulerMath.LookRotation(new Vector3(fx, fy, fz), new Vector3(ux, uy, uz));
        HierarchyTests.AssertClose(Vector3.Normalize(new Vector3(fx, fy, fz)), go.Transform.Forward);
        HierarchyTests.AssertClose(new Vector3(rx, ry, rz), go.Transform.Right);
        // Up must not point downwards; the small margin allows for rounding.
        Assert.True(go.Transform.Up.Y >= -1e-5f);
    }

    [Fact]
    public void Roll_applies_before_pitch_and_yaw()
    {
        var go = new GameObject();
        // The order matters: with yaw first, right would turn to -z and a roll about world z would
        // leave it there, instead of ending at +y.
        go.Transform.EulerAngles = new Vector3(0, 90, 90);
        // Roll 90 turns right to up; then yaw 90 leaves up as up.
        HierarchyTests.AssertClose(Vector3.UnitY, go.Transform.Right);
        HierarchyTests.AssertClose(Vector3.UnitX, go.Transform.Forward);
    }

    [Fact]
    public void Euler_angles_round_trip_to_the_same_rotation()
    {
        // Pitch stays short of 90 either way, because there yaw and roll turn about the same axis
        // and cannot be told apart.
        Gen.Select(Gen.Float[-89f, 89f], Gen.Float[-360f, 360f], Gen.Float[-360f, 360f]).Sample((x, y, z) =>
        {
            var q = EulerMath.FromEuler(new Vector3(x, y, z));
            var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
            // Compares rotations, not angles, since yaw 350 and yaw -10 are the same turn. A
            // quaternion and its negative are also the same rotation, hence the absolute value.
            return MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f;
        });
    }

    [Fact]
    public void World_and_local_points_convert_both_ways_through_a_rotated_scaled_parent()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(5, -2, 1);
        parent.Transform.EulerAngles = new Vector3(30, 45, 10);
        // A different scale on each axis, so that a swapped axis or a missed scale would show up.
        parent.Transform.LocalScale = new Vector3(2, 3, 0.5f);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The child's world position is its local position taken through the parent's scale,
        // rotation and position.
        HierarchyTests.AssertClose(parent.Transform.TransformPoint(new Vector3(1, 0, 0)), child.Transform.Position);
        var world = new Vector3(-3, 7, 2);
        HierarchyTests.AssertClose(world, parent.Transform.TransformPoint(parent.Transform.InverseTransformPoint(world)));
        var dir = Vector3.Normalize(new Vector3(1, 2, 3));
        HierarchyTests.AssertClose(dir, parent.Transform.InverseTransformDirection(parent.Transform.TransformDirection(dir)));

        // Setting a world position has to be converted back through the parent to a local one;
        // reading it again checks both directions.
        child.Transform.Position = world;
        HierarchyTests.AssertClose(world, child.Transform.Position);
        // No world rotation under a turned parent means the local rotation must cancel the
        // parent's, which leaves forward at +z.
        child.Transform.Rotation = Quaternion.Identity;
        HierarchyTests.AssertClose(Vector3.UnitZ, child.Transform.Forward);
    }
}
