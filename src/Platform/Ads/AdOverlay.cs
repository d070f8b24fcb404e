namespace Vaultline.Platform.Ads;

/// <summary>A full-screen advert on screen: what to draw and where its close button is.</summary>
public sealed class AdOverlay
{
    /// <summary>Top right, clear of the status bar, large enough for a thumb.</summary>
    public static readonly AdRect DefaultCloseButton = new(AdRect.ReferenceWidth - 170f, 60f, 120f, 120f);

    internal AdOverlay(FullScreenAdvert advert, HouseAdEntry entry)
    {
        Advert = advert;
        Entry = entry;
    }

    public AdFormat Format => Advert.Format;

    public HouseAdEntry Entry { get; }

    public AdRect Bounds => AdRect.FullScreen;

    public AdRect CloseButton => DefaultCloseButton;

    internal FullScreenAdvert Advert { get; }
}
