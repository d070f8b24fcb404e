namespace Vaultline.Engine.Rendering;

/// <summary>Draws the mesh of the entity's <see cref="MeshFilter"/> with its first material.</summary>
public sealed class MeshRenderer : Renderer
{
}
