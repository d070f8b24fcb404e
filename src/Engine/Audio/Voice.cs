namespace Vaultline.Engine.Audio;

/// <summary>
/// One synthesised note: an oscillator whose pitch glides from <see cref="Frequency"/> to
/// <see cref="EndFrequency"/> over the held <see cref="Length"/>, shaped by an envelope and an optional
/// filter whose cutoff may sweep too. Sounds for <see cref="Length"/> plus the envelope's release.
/// </summary>
public sealed record Voice
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    public float Frequency { get; init; } = 440f;
    /// <summary>Pitch at the end of the held part; 0 keeps <see cref="Frequency"/>.</summary>
    public float EndFrequency { get; init; }
    public float Length { get; init; } = 0.1f;
    public Envelope Envelope { get; init; } = Envelope.Pluck(0.1f);
    public float Gain { get; init; } = 1f;
    /// <summary>The high part of a square wave's cycle.</summary>
    public float Duty { get; init; } = 0.5f;
    public FilterKind Filter { get; init; } = FilterKind.None;
    public float Cutoff { get; init; } = 2000f;
    /// <summary>Cutoff at the end of the held part; 0 keeps <see cref="Cutoff"/>.</summary>
    public float EndCutoff { get; init; }
    public float Resonance { get; init; } = 0.707f;
    public float VibratoRate { get; init; }
    /// <summary>How far the vibrato swings, in semitones.</summary>
    public float VibratoDepth { get; init; }
    public uint Seed { get; init; } = 1;

    /// <summary>How long the voice sounds, release included.</summary>
    public float Duration => Length + Envelope.Release;

    /// <summary>Adds this voice into <paramref name="buffer"/> from sample <paramref name="start"/>; past the end it wraps round when <paramref name="wrap"/>.</summary>
    public void RenderInto(float[] buffer, int start, int sampleRate, bool wrap)
    {
        int count = (int)MathF.Ceiling(Duration * sampleRate);
        var noise = new NoiseSource(Seed);
        var filter = new BiquadFilter(Filter, Cutoff, Resonance, sampleRate);
        float f0 = Frequency, f1 = EndFrequency > 0f ? EndFrequency : Frequency;
        float c0 = Cutoff, c1 = EndCutoff > 0f ? EndCutoff : Cutoff;
        bool glide = f1 != f0, sweep = c1 != c0;
        float ratio = glide ? MathF.Log(f1 / f0) : 0f;
        float cutRatio = sweep ? MathF.Log(c1 / c0) : 0f;
        float phase = 0f, dt = 1f / sampleRate;
        for (int i = 0; i < count; i++)
        {
            float t = i * dt;
            float along = Length > 0f ? MathF.Min(1f, t / Length) : 1f;
            // Glides move in equal musical steps, so a sweep sounds even from bottom to top.
            float freq = glide ? f0 * MathF.Exp(ratio * along) : f0;
            if (VibratoDepth != 0f) freq *= MathF.Pow(2f, VibratoDepth / 12f * MathF.Sin(MathF.Tau * VibratoRate * t));
            if (sweep) filter.SetCutoff(c0 * MathF.Exp(cutRatio * along));
            float s = Oscillator.Sample(Wave, phase, Duty, ref noise);
            phase += freq * dt;
            phase -= MathF.Floor(phase);
            s = filter.Process(s) * Envelope.At(t, Length) * Gain;
            int at = start + i;
            if (at >= buffer.Length)
            {
                if (!wrap) break;
                at %= buffer.Length;
            }
            if (at >= 0) buffer[at] += s;
        }
    }
}
