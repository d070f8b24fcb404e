namespace Vaultline.Platform.Ads;

/// <summary>The outcome of initialisation, handed to its completion callback.</summary>
public sealed record AdInitStatus(bool Ready, string Description);
