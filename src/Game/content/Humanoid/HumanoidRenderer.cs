using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Content.Humanoid;

/// <summary>
/// Draws the runner model: every enabled <see cref="BodyPart"/> among this entity's active descendants.
/// <para>
/// Placement: with W the part's joint world matrix (row vectors, v × W), the shape's centre is Offset × W.
/// A capsule runs along the joint's local y: its cap centres are (Offset ± (0, Length / 2, 0)) × W, its radius
/// Radius × the joint's largest world scale component; a sphere has centre Offset × W and the same radius.
/// </para>
/// <para>
/// Materials: slot 0 skin, 1 shorts, 2 shirt. Each part is drawn with slot 0, then, for a part of layer 1 or 2,
/// again with the slot of its layer, its radius grown by <see cref="ClothingInflation"/> so that it covers the skin — unless that slot is missing
/// or its material <see cref="Material.IsInvisible"/>, in which case the skin shows.
/// </para>
/// </summary>
public sealed class HumanoidRenderer : Renderer
{
    public const int SkinSlot = 0;
    public const int ShortsSlot = 1;
    public const int ShirtSlot = 2;

    /// <summary>World units added to a part's radius when its clothing is drawn over the skin.</summary>
    public const float ClothingInflation = 0.02f;

    /// <summary>The material drawn over a part of this layer, or null when only the skin shows.</summary>
    public Material? CoveringMaterial(int layer)
    {
        if (layer <= 0 || layer >= Materials.Length) return null;
        var m = Materials[layer];
        return m == null || m.IsInvisible ? null : m;
    }
}
