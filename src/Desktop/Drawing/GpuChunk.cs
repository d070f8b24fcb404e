using System.Numerics;
using Raylib_cs;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// One uploaded piece of an engine mesh and the bounds of its vertices, in the mesh's own space. A scenery cell
/// (<see cref="SceneryCells"/>) also says how many of its leading triangles every eye draws, and the thresholds of
/// the rest, rising; a cell drawn with others in one call (<see cref="SceneryPacks"/>) has no mesh of its own but
/// says where its <paramref name="Count"/> triangles begin in its pack's order (<paramref name="First"/>).
/// </summary>
public readonly record struct GpuChunk(Mesh Mesh, Vector3 Min, Vector3 Max, int Always = 0, float[]? Thresholds = null,
    int Pack = -1, int First = 0, int Count = -1)
{
    /// <summary>The cell's or piece's triangles.</summary>
    public int TriangleCount => Count >= 0 ? Count : Mesh.TriangleCount;
}
