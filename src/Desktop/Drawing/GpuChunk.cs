using System.Numerics;
using Raylib_cs;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// One uploaded piece of an engine mesh and the bounds of its vertices, in the mesh's own space. A scenery cell
/// (<see cref="SceneryCells"/>) also says how many of its leading triangles every eye draws, and the thresholds of
/// the rest, rising.
/// </summary>
public readonly record struct GpuChunk(Mesh Mesh, Vector3 Min, Vector3 Max, int Always = 0, float[]? Thresholds = null);
