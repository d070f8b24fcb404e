using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Content.Humanoid;

/// <summary>
/// Builds the runner's mannequin: a tree of named joints, each with a capsule or sphere <see cref="BodyPart"/>,
/// about 4.3 units tall with its feet at local y 0 (the runner's capsule is 4.3 high, centred at y 2.2).
/// Limbs hang along their joint's −y at rest, so a pose rotates them about the joint; the feet's joints are
/// turned so that their local y points forward.
/// </summary>
public static class HumanoidModel
{
    public const float Height = 4.3f;

    /// <summary>Height of the hips joint above the feet at rest.</summary>
    public const float HipHeight = 2.2f;

    public static readonly Color DefaultSkin = new(0.93f, 0.79f, 0.66f);
    public static readonly Color DefaultShorts = new(0.16f, 0.32f, 0.85f);
    public static readonly Color DefaultShirt = new(0.95f, 0.3f, 0.25f);

    private const float ShoulderX = 0.56f;
    private const float HipX = 0.22f;
    private const float UpperLegLength = 1.0f;
    private const float LowerLegLength = 0.96f;
    private const float UpperArmLength = 0.78f;
    private const float LowerArmLength = 0.7f;

    /// <summary>Builds "Model" under <paramref name="parent"/> and returns it; its renderer has skin, shorts and shirt slots.</summary>
    public static Entity Build(Runtime rt, Entity parent)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(parent);
        var model = rt.CreateEntity(HumanoidJoints.Model, parent);
        var renderer = model.AddComponent<HumanoidRenderer>();
        renderer.Materials = new[]
        {
            new Material("Skin", DefaultSkin),
            new Material("Shorts", DefaultShorts),
            new Material("Shirt", DefaultShirt),
        };

        var hips = Joint(rt, model, HumanoidJoints.Hips, new Vector3(0f, HipHeight, 0f));
        Capsule(hips, 0.36f, 0.16f, new Vector3(0f, 0.02f, 0f), BodyPart.ShortsLayer);

        var spine = Joint(rt, hips, HumanoidJoints.Spine, new Vector3(0f, 0.26f, 0f));
        Capsule(spine, 0.33f, 0.22f, new Vector3(0f, 0.24f, 0f), BodyPart.ShirtLayer);
        var chest = Joint(rt, spine, HumanoidJoints.Chest, new Vector3(0f, 0.5f, 0f));
        Capsule(chest, 0.4f, 0.3f, new Vector3(0f, 0.2f, 0f), BodyPart.ShirtLayer);
        var neck = Joint(rt, chest, HumanoidJoints.Neck, new Vector3(0f, 0.6f, 0f));
        Capsule(neck, 0.12f, 0.12f, new Vector3(0f, 0.08f, 0f), BodyPart.SkinLayer);
        var head = Joint(rt, neck, HumanoidJoints.Head, new Vector3(0f, 0.22f, 0f));
        Sphere(head, 0.29f, new Vector3(0f, 0.24f, 0.02f));
        // Hips 2.2 + spine 0.26 + chest 0.5 + neck 0.6 + head 0.22 = 3.78; the head's crown sits at 4.31.
        Joint(rt, head, HumanoidJoints.HeadTop, new Vector3(0f, 0.62f, 0f));

        Arm(rt, chest, -1f, HumanoidJoints.LeftUpperArm, HumanoidJoints.LeftLowerArm, HumanoidJoints.LeftHand);
        Arm(rt, chest, 1f, HumanoidJoints.RightUpperArm, HumanoidJoints.RightLowerArm, HumanoidJoints.RightHand);
        Leg(rt, hips, -1f, HumanoidJoints.LeftUpperLeg, HumanoidJoints.LeftLowerLeg, HumanoidJoints.LeftFoot);
        Leg(rt, hips, 1f, HumanoidJoints.RightUpperLeg, HumanoidJoints.RightLowerLeg, HumanoidJoints.RightFoot);
        return model;
    }

    /// <param name="side">−1 left (−x), +1 right.</param>
    private static void Arm(Runtime rt, Entity chest, float side, string upper, string lower, string hand)
    {
        var u = Joint(rt, chest, upper, new Vector3(side * ShoulderX, 0.44f, 0f));
        Capsule(u, 0.14f, UpperArmLength - 0.3f, new Vector3(0f, -UpperArmLength * 0.5f, 0f), BodyPart.ShirtLayer);
        var l = Joint(rt, u, lower, new Vector3(0f, -UpperArmLength, 0f));
        Capsule(l, 0.12f, LowerArmLength - 0.26f, new Vector3(0f, -LowerArmLength * 0.5f, 0f), BodyPart.SkinLayer);
        var h = Joint(rt, l, hand, new Vector3(0f, -LowerArmLength, 0f));
        Sphere(h, 0.13f, new Vector3(0f, -0.08f, 0f));
    }

    private static void Leg(Runtime rt, Entity hips, float side, string upper, string lower, string foot)
    {
        var u = Joint(rt, hips, upper, new Vector3(side * HipX, -0.1f, 0f));
        Capsule(u, 0.2f, UpperLegLength - 0.4f, new Vector3(0f, -UpperLegLength * 0.5f, 0f), BodyPart.ShortsLayer);
        var l = Joint(rt, u, lower, new Vector3(0f, -UpperLegLength, 0f));
        Capsule(l, 0.16f, LowerLegLength - 0.34f, new Vector3(0f, -LowerLegLength * 0.5f, 0f), BodyPart.SkinLayer);
        // Ankle at 2.2 − 0.1 − 1.0 − 0.96 = 0.14 above the ground; local y turned forward so the capsule makes a foot.
        var f = Joint(rt, l, foot, new Vector3(0f, -LowerLegLength, 0f));
        f.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Capsule(f, 0.14f, 0.26f, new Vector3(0f, 0.12f, 0f), BodyPart.SkinLayer);
    }

    private static Entity Joint(Runtime rt, Entity parent, string name, Vector3 localPosition)
    {
        var e = rt.CreateEntity(name, parent);
        e.Transform.LocalPosition = localPosition;
        return e;
    }

    private static void Capsule(Entity joint, float radius, float length, Vector3 offset, int layer)
    {
        var p = joint.AddComponent<BodyPart>();
        p.Shape = BodyPartShape.Capsule;
        p.Radius = radius;
        p.Length = MathF.Max(0f, length);
        p.Offset = offset;
        p.Layer = layer;
    }

    private static void Sphere(Entity joint, float radius, Vector3 offset)
    {
        var p = joint.AddComponent<BodyPart>();
        p.Shape = BodyPartShape.Sphere;
        p.Radius = radius;
        p.Offset = offset;
        p.Layer = BodyPart.SkinLayer;
    }
}
