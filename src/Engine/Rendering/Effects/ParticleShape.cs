namespace Vaultline.Engine.Rendering.Effects;

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of the shape radius across the entity's up axis, within the cone angle of up.</summary>
    Cone,

    /// <summary>From a ball of the shape radius, outward in every direction.</summary>
    Sphere,
}
