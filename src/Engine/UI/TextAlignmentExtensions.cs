namespace Vaultline.Engine.UI;

public static class TextAlignmentExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAlignment a) => (int)a % 3 * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (screen order).</summary>
    public static float Vertical(this TextAlignment a) => (int)a / 3 * 0.5f;
}
