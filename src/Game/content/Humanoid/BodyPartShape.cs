/*
 * Selects how a BodyPart is shaped; its Length matters only for Capsule.
 */
namespace Vaultline.Game.Content.Humanoid;

public enum BodyPartShape
{
    Capsule,
    Sphere,
}
