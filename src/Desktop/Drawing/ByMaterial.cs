using System.Runtime.CompilerServices;

namespace Vaultline.Desktop.Drawing;

/// <summary>Opaque draws in runs of one material (the order within a run does not matter to the picture).</summary>
public static class ByMaterial
{
    public static readonly Comparison<DrawItem> Compare = static (a, b) =>
        RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
}
