namespace Vaultline.Engine.Audio;

/// <summary>Which band a filter passes.</summary>
public enum FilterKind
{
    None,
    LowPass,
    HighPass,
    BandPass,
}
