namespace Vaultline.Engine.Audio;

/// <summary>
/// An attack-decay-sustain-release gain curve, times in seconds. The note is held for its length and then
/// released, so a voice sounds for its length plus <see cref="Release"/>.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A click-free blip: a few milliseconds up, straight down over the note.</summary>
    public static Envelope Pluck(float decay) => new(0.003f, decay, 0f, 0.01f);

    /// <summary>The gain at <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float At(float t, float held)
    {
        if (t < 0f) return 0f;
        float level = t >= held ? Holding(held) : Holding(t);
        if (t < held) return level;
        if (Release <= 0f) return 0f;
        float r = (t - held) / Release;
        return r >= 1f ? 0f : level * (1f - r) * (1f - r);
    }

    private float Holding(float t)
    {
        if (Attack > 0f && t < Attack) return t / Attack;
        t -= Attack;
        if (Decay > 0f && t < Decay)
        {
            float d = t / Decay;
            return 1f + (Sustain - 1f) * (1f - (1f - d) * (1f - d));
        }
        return Sustain;
    }
}
