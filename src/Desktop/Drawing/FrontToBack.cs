namespace Vaultline.Desktop.Drawing;

/// <summary>Nearest first, so that the depth test turns away hidden surfaces before they are shaded.</summary>
public static class FrontToBack
{
    public static readonly Comparison<DrawItem> Compare = static (a, b) => a.Distance.CompareTo(b.Distance);
}
