using System.Numerics;

namespace Vaultline.Engine.Rendering.Effects;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in world space; the host draws it as a billboard.</summary>
public struct Particle
{
    public Vector3 Position { get; internal set; }

    public Vector3 Velocity { get; internal set; }

    /// <summary>Seconds since it was emitted.</summary>
    public float Age { get; internal set; }

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime { get; internal set; }

    /// <summary>Diameter in world units at its age.</summary>
    public float Size { get; internal set; }

    /// <summary>Colour at its age.</summary>
    public Color Color { get; internal set; }

    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}
