using System.Numerics;
using Engine.Render;

namespace Engine.Particles;

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Degrees.</summary>
    public float Rotation;
    public float AngularVelocity;
    /// <summary>Straight.</summary>
    public Color StartColor;

    public readonly float NormalizedAge => Lifetime > 0 ? MathF.Min(1f, Age / Lifetime) : 1f;
}
