namespace Vaultline.Platform.Ads;

public enum AdErrorCode
{
    /// <summary>Adverts are turned off by the settings.</summary>
    Disabled,
    InvalidUnitId,
    NoFill,
    NotLoaded,
    AlreadyShowing,
    Destroyed,
}
