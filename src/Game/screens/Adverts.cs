using Vaultline.Engine.Core;
using Vaultline.Game.Services;

namespace Vaultline.Game.Screens;

/// <summary>The screens' calls on the advert controller; a game without one (a headless race) just goes on.</summary>
internal static class Adverts
{
    public static void ShowBanner(Runtime rt) => GoogleAdsController.instance(rt)?.ShowBanner();

    public static void HideBanner(Runtime rt) => GoogleAdsController.instance(rt)?.HideBanner();

    public static void ShowInterstitial(Runtime rt) => GoogleAdsController.instance(rt)?.ShowInterstitial();
}
