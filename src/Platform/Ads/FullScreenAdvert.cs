namespace Vaultline.Platform.Ads;

/// <summary>An advert that covers the whole screen until the player closes it; each load gives one showing.</summary>
public abstract class FullScreenAdvert : Advert
{
    private protected FullScreenAdvert(HouseAdClient client, AdFormat format, string unitId)
        : base(client, format, unitId)
    {
    }

    public event Action<AdError>? FailedToShow;

    public bool IsShowing => Client.CurrentOverlay?.Advert == this;

    /// <summary>Puts the loaded advert on screen; one that is not loaded raises <see cref="FailedToShow"/> and shows nothing.</summary>
    public void Show() => Client.ShowFullScreen(this);

    internal void RaiseFailedToShow(AdError error) => FailedToShow?.Invoke(error);

    /// <summary>The player closed it; a rewarded advert grants its reward first.</summary>
    internal virtual void OnClosedByPlayer() => RaiseClosed();
}
