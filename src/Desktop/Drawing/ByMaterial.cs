using System.Runtime.CompilerServices;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// Opaque draws in runs of one shader and one material (the order within a run does not matter to the picture):
/// posed runners last, so the program changes once.
/// </summary>
public static class ByMaterial
{
    public static readonly Comparison<DrawItem> Compare = static (a, b) =>
    {
        int posed = (a.Figure >= 0).CompareTo(b.Figure >= 0);
        return posed != 0 ? posed : RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
    };
}
