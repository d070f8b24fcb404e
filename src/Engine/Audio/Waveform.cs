namespace Vaultline.Engine.Audio;

/// <summary>The shapes an oscillator can make; noise ignores the pitch.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}
