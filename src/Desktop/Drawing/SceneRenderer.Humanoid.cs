using System.Numerics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content.Humanoid;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// Runner mannequins: each body part as a capsule or sphere in its clothing's material, or the skin where it has
/// none (or where the clothing is see-through and the skin must show under it). Far runners get coarser parts, and
/// a runner outside the view is not drawn at all.
/// </summary>
public sealed partial class SceneRenderer
{
    private const float ShadowRadius = 1.1f;

    // A runner is 4.3 units tall: a sphere this big around its middle holds every part in any pose.
    private const float FigureRadius = 3.2f;
    private static readonly Vector3 FigureCentre = new(0f, 2.1f, 0f);

    /// <summary>Beyond this distance a runner is drawn with coarse parts.</summary>
    public const float CoarseDistance = 12f;

    private readonly List<BodyPart> bodyParts = new(32);

    private void SubmitHumanoid(HumanoidRenderer renderer, Vector3 eye)
    {
        var skin = renderer.Material;
        if (skin == null) return;
        // One interpolation correction for the whole runner: every joint hangs under the same body.
        var correction = InterpolatedPose.Correction(renderer.Transform);
        var feet = Vector3.Transform(renderer.Transform.Position, correction);
        overlay.AddShadowCaster(feet, ShadowRadius);
        if (!frustum.IntersectsSphere(feet + FigureCentre, FigureRadius)) return;
        bool coarse = Vector3.DistanceSquared(feet, eye) > CoarseDistance * CoarseDistance;

        bodyParts.Clear();
        renderer.Entity.GetComponentsInChildren(bodyParts);
        for (int i = 0; i < bodyParts.Count; i++)
        {
            var part = bodyParts[i];
            if (!part.IsActiveAndEnabled) continue;
            var joint = part.Transform.LocalToWorldMatrix * correction;
            var cover = renderer.CoveringMaterial(part.Layer);
            // Opaque clothing hides the skin under it entirely: one draw, not two.
            if (cover == null || cover.IsTransparent) SubmitPart(part, joint, skin, 0f, eye, coarse);
            if (cover != null) SubmitPart(part, joint, cover, HumanoidRenderer.ClothingInflation, eye, coarse);
        }
    }

    private void SubmitPart(BodyPart part, Matrix4x4 joint, Material material, float inflate, Vector3 eye, bool coarse)
    {
        var ax = new Vector3(joint.M11, joint.M12, joint.M13);
        var ay = new Vector3(joint.M21, joint.M22, joint.M23);
        var az = new Vector3(joint.M31, joint.M32, joint.M33);
        float sx = ax.Length(), sy = ay.Length(), sz = az.Length();
        if (sx < 1e-6f || sy < 1e-6f || sz < 1e-6f) return;
        float radius = part.Radius * MathF.Max(sx, MathF.Max(sy, sz)) + inflate;
        var centre = Vector3.Transform(part.Offset, joint);
        // The part's mesh is made in world units; its matrix only turns and places it.
        var world = new Matrix4x4(
            ax.X / sx, ax.Y / sx, ax.Z / sx, 0f,
            ay.X / sy, ay.Y / sy, ay.Z / sy, 0f,
            az.X / sz, az.Y / sz, az.Z / sz, 0f,
            centre.X, centre.Y, centre.Z, 1f);
        Mesh mesh;
        if (part.Shape == BodyPartShape.Sphere)
        {
            mesh = coarse ? Primitives.CoarseSphere() : Primitives.Sphere();
            world = Matrix4x4.CreateScale(radius * 2f) * world;
        }
        else
        {
            mesh = Primitives.Capsule(radius, MathF.Max(0f, part.Length) * sy, coarse);
        }
        Submit(mesh, material, world, eye, culled: false);
    }
}
