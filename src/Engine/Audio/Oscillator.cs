namespace Vaultline.Engine.Audio;

/// <summary>One waveform by phase (0 to 1); square takes a duty cycle for its thin or hollow tone.</summary>
public static class Oscillator
{
    public static float Sample(Waveform wave, float phase, float duty, ref NoiseSource noise) => wave switch
    {
        Waveform.Sine => MathF.Sin(phase * MathF.Tau),
        Waveform.Square => phase < duty ? 1f : -1f,
        Waveform.Saw => 2f * phase - 1f,
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        _ => noise.Next(),
    };
}
