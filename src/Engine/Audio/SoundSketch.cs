namespace Vaultline.Engine.Audio;

/// <summary>
/// A sound being put together from voices placed in time. <see cref="Build"/> scales the mix to a target
/// peak, so every finished clip is equally loud at its top and never clips.
/// </summary>
public sealed class SoundSketch
{
    public const int DefaultSampleRate = 22050;

    private readonly float[] buffer;
    private readonly bool loop;

    /// <summary>A sketch of a fixed length; a loop's voices that run past its end continue at its start.</summary>
    public SoundSketch(string name, float seconds, bool loop = false, int sampleRate = DefaultSampleRate)
    {
        if (!(seconds > 0f) || seconds > 120f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a sound lasts more than 0 and at most 120 seconds");
        Name = name;
        SampleRate = sampleRate;
        this.loop = loop;
        buffer = new float[(int)MathF.Ceiling(seconds * sampleRate)];
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float Seconds => (float)buffer.Length / SampleRate;

    public SoundSketch Add(Voice voice, float at = 0f)
    {
        voice.RenderInto(buffer, (int)MathF.Round(at * SampleRate), SampleRate, loop);
        return this;
    }

    /// <summary>
    /// The finished clip, its loudest sample at <paramref name="peak"/>. A one-shot gets a few milliseconds of
    /// fade at its end so a cut tail does not click.
    /// </summary>
    public SoundClip Build(float peak = 0.8f)
    {
        peak = Math.Clamp(peak, 0.01f, 0.99f);
        var samples = (float[])buffer.Clone();
        if (!loop)
        {
            int fade = Math.Min(samples.Length, SampleRate / 200);
            for (int i = 0; i < fade; i++) samples[samples.Length - 1 - i] *= (float)i / fade;
        }
        float top = 0f;
        foreach (var s in samples) top = MathF.Max(top, MathF.Abs(s));
        if (top > 0f)
        {
            float scale = peak / top;
            for (int i = 0; i < samples.Length; i++) samples[i] *= scale;
        }
        return new SoundClip(Name, samples, SampleRate, loop);
    }
}
