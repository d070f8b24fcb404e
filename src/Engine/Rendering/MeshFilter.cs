using Vaultline.Engine.Core;

namespace Vaultline.Engine.Rendering;

/// <summary>The mesh holder of an entity: which mesh its renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}
