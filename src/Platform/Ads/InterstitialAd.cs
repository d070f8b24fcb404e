namespace Vaultline.Platform.Ads;

/// <summary>A full-screen advert shown between screens.</summary>
public sealed class InterstitialAd : FullScreenAdvert
{
    internal InterstitialAd(HouseAdClient client, string unitId)
        : base(client, AdFormat.Interstitial, unitId)
    {
    }
}
