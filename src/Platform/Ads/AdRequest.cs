namespace Vaultline.Platform.Ads;

/// <summary>One advert request. The default one has no keywords and no extras.</summary>
public sealed class AdRequest
{
    public IList<string> Keywords { get; } = new List<string>();

    public IDictionary<string, string> Extras { get; } = new Dictionary<string, string>(StringComparer.Ordinal);
}
