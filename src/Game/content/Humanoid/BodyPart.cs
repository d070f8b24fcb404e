using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Game.Content.Humanoid;

/// <summary>
/// The solid shape a joint of the runner model carries, in the joint's own space (see <see cref="HumanoidRenderer"/>
/// for how it is drawn). <see cref="Layer"/> says which clothing covers it.
/// </summary>
public sealed class BodyPart : Component
{
    /// <summary>Skin only: head, neck, forearms, hands, shins, feet.</summary>
    public const int SkinLayer = 0;

    /// <summary>Under the shorts: hips and upper legs.</summary>
    public const int ShortsLayer = 1;

    /// <summary>Under the shirt: spine, chest and upper arms.</summary>
    public const int ShirtLayer = 2;

    public BodyPartShape Shape { get; set; } = BodyPartShape.Capsule;

    public float Radius { get; set; } = 0.1f;

    /// <summary>Capsule only: distance between the centres of its two end caps, along the joint's local y.</summary>
    public float Length { get; set; }

    /// <summary>Centre of the shape in the joint's local space.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>0 skin only, 1 covered by shorts, 2 covered by the shirt: the material slot drawn over the skin.</summary>
    public int Layer { get; set; } = SkinLayer;
}
