/*
 * Tells apart the advert kinds; each advert's constructor fixes its own.
 */
namespace Vaultline.Platform.Ads;

public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}
