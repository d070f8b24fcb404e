namespace Vaultline.Platform.Ads;

/// <summary>Whether requests ask for child-directed treatment; unspecified says neither.</summary>
public enum TagForChildDirectedTreatment
{
    Unspecified = -1,
    False = 0,
    True = 1,
}
