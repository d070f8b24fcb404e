namespace Vaultline.Platform.Ads;

/// <summary>A full-screen advert that grants a reward once the player has watched it.</summary>
public sealed class RewardedAd : FullScreenAdvert
{
    internal RewardedAd(HouseAdClient client, string unitId)
        : base(client, AdFormat.Rewarded, unitId)
    {
    }

    public event Action<AdReward>? UserEarnedReward;

    public AdReward Reward { get; } = new("Reward", 1);

    internal override void OnClosedByPlayer()
    {
        UserEarnedReward?.Invoke(Reward);
        RaiseClosed();
    }
}
