using System.Numerics;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Physics;

/// <summary>Where a ray met a collider: world point, outward world normal and distance from the ray's origin.</summary>
public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;

    public GameObject GameObject => Collider.GameObject;
}
