namespace Vaultline.Platform.Ads;

/// <summary>What a rewarded advert grants when it has been watched.</summary>
public sealed record AdReward(string Type, double Amount);
