namespace Vaultline.Platform.Ads;

internal enum AdLoadState
{
    None,
    Loading,
    Loaded,

    /// <summary>A full-screen advert that has been shown: it must be loaded again before the next showing.</summary>
    Used,
}
