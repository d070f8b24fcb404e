namespace Vaultline.Platform.Ads;

/// <summary>Settings that apply to every later request.</summary>
public sealed record AdRequestConfiguration
{
    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; init; } = TagForChildDirectedTreatment.Unspecified;

    /// <summary>Devices that get test adverts.</summary>
    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();

    /// <summary>The highest content rating requested ("G", "PG", "T", "MA"); empty for the account's default.</summary>
    public string MaxAdContentRating { get; init; } = "";
}
