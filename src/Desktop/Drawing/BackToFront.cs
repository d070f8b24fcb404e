namespace Vaultline.Desktop.Drawing;

/// <summary>Farthest first, so that see-through surfaces blend over what lies behind them.</summary>
public sealed class BackToFront : IComparer<DrawItem>
{
    public static readonly BackToFront Instance = new();

    public int Compare(DrawItem a, DrawItem b) => b.Distance.CompareTo(a.Distance);
}
