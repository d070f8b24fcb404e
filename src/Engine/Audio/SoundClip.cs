namespace Vaultline.Engine.Audio;

/// <summary>A rendered mono sound: samples in [-1, 1] at a sample rate; a loop repeats without a seam.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate, bool loop)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Loop = loop;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public bool Loop { get; }

    public float Duration => (float)Samples.Length / SampleRate;

    public float Peak()
    {
        float peak = 0f;
        foreach (var s in Samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Root-mean-square level over the whole clip.</summary>
    public float Rms()
    {
        if (Samples.Length == 0) return 0f;
        double sum = 0;
        foreach (var s in Samples) sum += s * s;
        return (float)Math.Sqrt(sum / Samples.Length);
    }

    /// <summary>The samples as 16-bit signed integers, the format every audio device takes.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }
}
