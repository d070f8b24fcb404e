namespace Vaultline.Platform.Ads;

/// <summary>A banner's size in reference units.</summary>
public readonly record struct AdSize(float Width, float Height)
{
    /// <summary>Asks for the whole width of the screen.</summary>
    public const int FullWidth = -1;

    /// <summary>
    /// The portrait anchored adaptive size for a width: the height grows with the width, within the bounds a
    /// phone banner keeps (about 15 % of the width, 100 to 200 units).
    /// </summary>
    public static AdSize AnchoredAdaptive(int width)
    {
        float w = width <= 0 ? AdRect.ReferenceWidth : Math.Min(width, AdRect.ReferenceWidth);
        return new AdSize(w, Math.Clamp(MathF.Round(w * 0.15f), 100f, 200f));
    }
}
