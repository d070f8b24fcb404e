namespace Vaultline.Platform.Ads;

/// <summary>What the window draws of the adverts, and the presses it reports back. Rectangles are in reference units.</summary>
public interface IAdScreen
{
    bool BannerVisible { get; }

    AdPosition BannerPosition { get; }

    AdRect BannerRect { get; }

    /// <summary>The house advert on the banner; null while no banner is visible.</summary>
    HouseAdEntry? BannerEntry { get; }

    /// <summary>The interstitial or rewarded advert on screen, or null.</summary>
    AdOverlay? CurrentOverlay { get; }

    /// <summary>The overlay's close button was pressed: closes it and raises its events (reward, then closed).</summary>
    void CloseOverlay();

    /// <summary>The visible banner was pressed: it raises opening and closed (a house advert opens nothing here).</summary>
    void PressBanner();
}
