using System.Numerics;
using Vaultline.Engine.Rendering;

namespace Vaultline.Desktop.Drawing;

/// <summary>One mesh with one material at a world matrix (row-vector form), queued for drawing.</summary>
public readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 World, float Distance);
