using Vaultline.Engine.Core;

namespace Vaultline.Engine.Rendering;

/// <summary>Draws an entity with an array of material slots; swapping the array changes only this renderer.</summary>
public abstract class Renderer : Component
{
    private Material[] materials = Array.Empty<Material>();

    /// <summary>The slots; setting replaces the array reference, as callers that keep the old array expect.</summary>
    public Material[] Materials
    {
        get => materials;
        set => materials = value ?? Array.Empty<Material>();
    }

    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null) return;
            if (materials.Length == 0) materials = new[] { value };
            else materials[0] = value;
        }
    }

    /// <summary>Layers that do not cast a blob shadow or that hide from the drawing (debug geometry).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Whether runners' blob shadows may fall on it; off for scenery far below or beside the track.</summary>
    public bool ReceivesShadows { get; set; } = true;

    internal override void OnAttached() => RendererRegistry.Of(Runtime).Add(this);
}
