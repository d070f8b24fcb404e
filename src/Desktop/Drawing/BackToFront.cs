namespace Vaultline.Desktop.Drawing;

/// <summary>Farthest first, so that see-through surfaces blend over what lies behind them.</summary>
public static class BackToFront
{
    public static readonly Comparison<DrawItem> Compare = static (a, b) => b.Distance.CompareTo(a.Distance);
}
