/*
 * Gives the advert tests a runtime with a client, a log sink and a list of advert events written
 * as short strings. A test creates an advert, passes it through Watch before loading so that no
 * event is missed, then ticks and compares Events, whose order is the order in which the events
 * were raised.
 */
using Vaultline.Engine.Core;
using Vaultline.Platform.Ads;

namespace Vaultline.Platform.Tests.Ads;

/// <summary>A runtime with the house advert client installed, ticked at 60 frames a second.</summary>
internal sealed class AdTestWorld
{
    public const float Dt = 1f / 60f;

    public AdTestWorld(AdSettings? settings = null)
    {
        Runtime = new Runtime(seed: 3);
        // The sink is attached before the client is installed, so messages logged during
        // installation are caught too. Property initialisers run before the constructor body, so
        // Log already exists here.
        Runtime.Log.AddSink(Log);
        Client = HouseAdClient.Install(Runtime, settings);
    }

    public Runtime Runtime { get; }

    public HouseAdClient Client { get; }

    public MemoryLogSink Log { get; } = new();

    public List<string> Events { get; } = new();

    public void Tick(int frames = 1)
    {
        // At 1/60 s a frame, 30 frames make up the default half-second load delay, and
        // TickPastLoad adds one more.
        for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
    }

    /// <summary>Ticks long enough for a load to complete (the default delay is 0.5 s).</summary>
    public void TickPastLoad() => Tick(31);

    public Advert Create(AdFormat format) => format switch
    {
        AdFormat.Banner => Client.CreateBanner(Client.Settings.BannerUnitId, AdSize.AnchoredAdaptive(AdSize.FullWidth), AdPosition.Bottom),
        AdFormat.Interstitial => Client.CreateInterstitial(Client.Settings.InterstitialUnitId),
        _ => Client.CreateRewarded(Client.Settings.RewardedUnitId),
    };

    /// <summary>Writes every event of the advert into <see cref="Events"/>.</summary>
    public T Watch<T>(T ad) where T : Advert
    {
        ad.Loaded += () => Events.Add("loaded");
        ad.FailedToLoad += e => Events.Add($"failed to load {e.Code}");
        ad.Opening += () => Events.Add("opening");
        ad.Closed += () => Events.Add("closed");
        ad.Paid += v => Events.Add($"paid {v.ValueMicros}");
        // Subscribes to the events of the narrower types where the advert has them; a banner gets
        // just the five common ones.
        if (ad is FullScreenAdvert full) full.FailedToShow += e => Events.Add($"failed to show {e.Code}");
        if (ad is RewardedAd rewarded) rewarded.UserEarnedReward += r => Events.Add($"reward {r.Type} {r.Amount}");
        return ad;
    }
}
