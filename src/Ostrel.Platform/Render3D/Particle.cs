using System.Numerics;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.Render3D;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>This particle's own draw from the system's velocity-over-lifetime range, added every step.</summary>
    public Vector3 LifetimeVelocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;

    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}
