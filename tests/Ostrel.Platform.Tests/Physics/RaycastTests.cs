/*
 * Checks ray casts against box colliders and planes inside a live test host. Box builds a posed
 * collider in the host's scene, and the tests query that scene through the physics API, or ask one
 * collider directly in the random test. Distances are in world units along the ray, even where the
 * given direction is not of unit length. The host is created before the boxes and disposed after
 * each test.
 */
using System.Numerics;
using CsCheck;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tests.Scene;
using PhysicsApi = Ostrel.Platform.Physics.Physics;

namespace Ostrel.Platform.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A null scale or size means one on each axis, since a default of zero would flatten the box.
    /// Size and centre are in local space, so the object's scale and rotation act on them too.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3 euler = default, Vector3? scale = null, Vector3? size = null, Vector3 centre = default)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        go.Transform.LocalScale = scale ?? Vector3.One;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size ?? Vector3.One;
        c.Center = centre;
        return c;
    }

    // A card lying flat, turned 45 degrees, stretched: the ray down the y axis meets its top face.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 0f, 4.5f)]
    [InlineData(0f, 45f, 0f, 1f, 1f, 1f, 0f, 4.5f)]
    [InlineData(0f, 45f, 0f, 1f, 0.1f, 1f, 0f, 4.95f)]
    [InlineData(0f, 0f, 45f, 1f, 1f, 1f, 0f, 5f - 0.70710677f)]
    [InlineData(90f, 0f, 0f, 1f, 4f, 1f, 0f, 4.5f)]
    [InlineData(90f, 0f, 0f, 1f, 1f, 4f, 0f, 3f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 2f, float.NaN)]
    public void Rays_meet_rotated_and_scaled_boxes_at_their_surface(float rx, float ry, float rz, float sx, float sy, float sz, float offsetX, float expected)
    {
        // The ray starts at y = 5, so the expected distance is 5 minus the box's half-extent along
        // y. Turned 45 degrees about z, that is the half-diagonal 0.7071. Pitched by 90 degrees,
        // the local z axis stands upright, so a z scale of 4 gives 5 - 2 = 3 while a y scale of 4
        // leaves 4.5.
        Box("card", new Vector3(offsetX, 0, 0), new Vector3(rx, ry, rz), new Vector3(sx, sy, sz));
        var ray = new Ray(new Vector3(0, 5, 0), -Vector3.UnitY);
        var hit = PhysicsApi.Raycast(ray, out var h);
        // NaN marks a row that must miss: a box moved 2 aside spans x from 1.5 to 2.5.
        if (float.IsNaN(expected))
        {
            Assert.False(hit);
            return;
        }

        Assert.True(hit);
        Assert.Equal(expected, h.Distance, 4);
        HierarchyTests.AssertClose(ray.GetPoint(expected), h.Point);
        Assert.True(Vector3.Dot(h.Normal, ray.Direction) < 0, "normal faces the ray");
    }

    [Fact]
    public void Nearest_first_and_all_hits_by_distance_with_masks_and_switches()
    {
        var far = Box("far", new Vector3(0, 0, 10));
        // The centre offset puts the middle at z = 5 and the front face at 4.5, so the collider's
        // offset has to count.
        var near = Box("near", new Vector3(0, 0, 4), centre: new Vector3(0, 0, 1));
        var off = Box("off", new Vector3(0, 0, 2));
        // The disabled box and the inactive one both stand in front of "near", so they would be
        // hit first if they were not skipped.
        off.Enabled = false;
        var hidden = Box("hidden", new Vector3(0, 0, 3));
        hidden.GameObject.SetActive(false);
        var other = Box("otherLayer", new Vector3(0, 0, 6));
        other.GameObject.Layer = 3;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(PhysicsApi.Raycast(ray, out var h));
        Assert.Same(near, h.Collider);
        Assert.Equal(4.5f, h.Distance, 4);
        Assert.Equal(new[] { "near", "otherLayer", "far" }, PhysicsApi.RaycastAll(ray).Select(x => x.GameObject.Name).ToArray());
        // The mask has every bit set but bit 3, which leaves out the box on layer 3.
        Assert.Equal(new[] { "near", "far" }, PhysicsApi.RaycastAll(ray, layerMask: ~(1 << 3)).Select(x => x.GameObject.Name).ToArray());
        // The next face, on "otherLayer", is at 5.5 and so out of reach; with a limit of 4 below,
        // even the face at 4.5 is too far.
        Assert.Equal(new[] { "near" }, PhysicsApi.RaycastAll(ray, maxDistance: 5).Select(x => x.GameObject.Name).ToArray());
        Assert.False(PhysicsApi.Raycast(ray, out _, maxDistance: 4));
        // No frame is stepped after this, so the collider must leave the queries at once.
        GameObject.DestroyImmediate(near.GameObject);
        Assert.True(PhysicsApi.Raycast(ray, out h));
        Assert.Same(other, h.Collider);
        _ = far;
    }

    [Fact]
    public void A_ray_from_inside_hits_at_its_origin_and_boxes_behind_are_missed()
    {
        Box("around", Vector3.Zero, size: new Vector3(4, 4, 4));
        Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out var h));
        // Starting inside counts as a hit at distance 0, not at the exit face 2 units away.
        Assert.Equal(0, h.Distance, 5);
        Assert.Empty(PhysicsApi.RaycastAll(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ)));
    }

    [Fact]
    public void Rays_aimed_at_points_inside_any_posed_box_hit_its_surface()
    {
        // All samples pose this same collider again, which is why Sample is held to one thread.
        var c = Box("b", Vector3.Zero);
        Gen.Select(Gen.Select(Gen.Float[-80, 80], Gen.Float[0, 360], Gen.Float[0, 360]), Gen.Select(Gen.Float[0.2f, 3], Gen.Float[0.2f, 3], Gen.Float[0.2f, 3]), Gen.Select(Gen.Float[-0.45f, 0.45f], Gen.Float[-0.45f, 0.45f], Gen.Float[-0.45f, 0.45f]), Gen.Select(Gen.Float[-1, 1], Gen.Float[-1, 1], Gen.Float[-1, 1]))
            .Sample((euler, scale, inside, from) =>
            {
                c.Transform.EulerAngles = new Vector3(euler.Item1, euler.Item2, euler.Item3);
                c.Transform.LocalScale = new Vector3(scale.Item1, scale.Item2, scale.Item3);
                // Local coordinates stay within 0.45 of the centre while the faces are at 0.5, so
                // the target is strictly inside whatever the pose.
                var target = c.Transform.TransformPoint(new Vector3(inside.Item1, inside.Item2, inside.Item3));
                var dir = new Vector3(from.Item1, from.Item2, from.Item3);
                // A direction this short is skipped, as normalizing a vector near zero gives no
                // dependable result.
                if (dir.LengthSquared() < 0.01f) return true;
                // The largest scale, 3, gives a half-diagonal of about 2.6, so 20 units back is
                // outside the box.
                var origin = target - Vector3.Normalize(dir) * 20;
                if (!c.Raycast(new Ray(origin, target - origin), float.PositiveInfinity, out var h)) throw new Xunit.Sdk.XunitException($"miss {euler} {scale} {inside} {from}");
                var local = c.Transform.InverseTransformPoint(h.Point);
                // Back in local space the pose is undone, so a point on the surface has 0.5 as its
                // largest absolute coordinate.
                var onFace = MathF.Abs(MathF.Max(MathF.Abs(local.X), MathF.Max(MathF.Abs(local.Y), MathF.Abs(local.Z))) - 0.5f) < 1e-3f;
                if (!(onFace && h.Distance <= Vector3.Distance(origin, target) + 1e-3f)) throw new Xunit.Sdk.XunitException($"off face {local} {h.Distance} {euler} {scale} {inside} {from}");
                return true;
            }, threads: 1);
    }

    [Theory]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, true, 5f)]
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f, false, -5f)]
    [InlineData(0f, 5f, 0f, 1f, 0f, 0f, false, 0f)]
    [InlineData(0f, 2f, -2f, 0f, -1f, 1f, true, 2.828427f)]
    public void Rays_cross_planes_at_a_distance(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float enter)
    {
        var plane = PhysicsApi.PlaneThrough(Vector3.UnitY, Vector3.Zero);
        Assert.Equal(hits, PhysicsApi.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), plane, out var e));
        // The distance is checked on misses too: -5 for a plane behind the ray and 0 for a
        // parallel one. In the last row the ray falls 2 units at 45 degrees, hence 2 × 1.4142 =
        // 2.828.
        Assert.Equal(enter, e, 4);
    }
}
