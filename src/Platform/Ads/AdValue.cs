namespace Vaultline.Platform.Ads;

/// <summary>What an impression earned, in millionths of the currency; house adverts earn nothing.</summary>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode);
