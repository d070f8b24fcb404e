using System.Numerics;
using Vaultline.Engine.Rendering;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// One mesh with one material at a world matrix (row-vector form), queued for drawing; or, with
/// <paramref name="Figure"/> at 0 or more, one slot of a posed runner (its mesh already in world space); or, with
/// <paramref name="Batch"/> at 0 or more, one batch of merged static pieces (<see cref="StaticTrack"/>).
/// </summary>
public readonly record struct DrawItem(Mesh? Mesh, Material Material, Matrix4x4 World, float Distance, int Figure = -1, int Batch = -1);
