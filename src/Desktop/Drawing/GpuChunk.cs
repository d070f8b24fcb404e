using System.Numerics;
using Raylib_cs;

namespace Vaultline.Desktop.Drawing;

/// <summary>One uploaded piece of an engine mesh and the bounds of its vertices, in the mesh's own space.</summary>
public readonly record struct GpuChunk(Mesh Mesh, Vector3 Min, Vector3 Max);
