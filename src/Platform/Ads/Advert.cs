namespace Vaultline.Platform.Ads;

/// <summary>
/// One advert slot of a unit: load it, ask whether it is loaded, destroy it. Its events are raised on the
/// game thread by the client's frame pump, never inside the call that caused them.
/// </summary>
public abstract class Advert
{
    private protected Advert(HouseAdClient client, AdFormat format, string unitId)
    {
        Client = client;
        Format = format;
        UnitId = unitId ?? "";
    }

    public event Action? Loaded;

    public event Action<AdError>? FailedToLoad;

    /// <summary>The advert covers the game (a full-screen advert shown, a banner pressed).</summary>
    public event Action? Opening;

    public event Action? Closed;

    /// <summary>An impression was counted.</summary>
    public event Action<AdValue>? Paid;

    public AdFormat Format { get; }

    public string UnitId { get; }

    /// <summary>The house advert it carries once loaded.</summary>
    public HouseAdEntry? Entry { get; private set; }

    public bool IsDestroyed { get; private set; }

    internal AdLoadState LoadState { get; private set; }

    private protected HouseAdClient Client { get; }

    public bool IsLoaded() => LoadState == AdLoadState.Loaded && !IsDestroyed;

    public bool IsLoading => LoadState == AdLoadState.Loading && !IsDestroyed;

    /// <summary>Loads in the background; <see cref="Loaded"/> or <see cref="FailedToLoad"/> follows. A load replaces any earlier one.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Client.BeginLoad(this);
    }

    /// <summary>Takes it off the screen for good; later loads and shows do nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        LoadState = AdLoadState.None;
        Client.OnDestroyed(this);
    }

    internal void MarkLoading() => LoadState = AdLoadState.Loading;

    internal void MarkLoaded(HouseAdEntry entry)
    {
        Entry = entry;
        LoadState = AdLoadState.Loaded;
    }

    internal void MarkFailed() => LoadState = AdLoadState.None;

    internal void MarkUsed() => LoadState = AdLoadState.Used;

    internal void RaiseLoaded() => Loaded?.Invoke();

    internal void RaiseFailedToLoad(AdError error) => FailedToLoad?.Invoke(error);

    internal void RaiseOpening() => Opening?.Invoke();

    internal void RaiseClosed() => Closed?.Invoke();

    internal void RaisePaid(AdValue value) => Paid?.Invoke(value);

    public override string ToString() => $"{Format} advert '{UnitId}' ({LoadState}{(IsDestroyed ? ", destroyed" : "")})";
}
