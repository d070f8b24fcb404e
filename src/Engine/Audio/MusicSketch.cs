namespace Vaultline.Engine.Audio;

/// <summary>
/// A music loop written as step patterns (sixteenth notes): a melody pattern holds note names, "-" to hold
/// the previous note one more step and "." for a rest; a hit pattern holds "x" (full), "o" (soft) or ".".
/// Patterns shorter than the loop repeat; tokens are separated by spaces.
/// </summary>
public sealed class MusicSketch
{
    private readonly SoundSketch sketch;

    public MusicSketch(string name, float bpm, int steps, int sampleRate = SoundSketch.DefaultSampleRate)
    {
        if (bpm < 30f || bpm > 300f) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "tempo between 30 and 300 beats a minute");
        if (steps <= 0) throw new ArgumentOutOfRangeException(nameof(steps));
        StepSeconds = 60f / bpm / 4f;
        Steps = steps;
        sketch = new SoundSketch(name, steps * StepSeconds, loop: true, sampleRate);
    }

    public float StepSeconds { get; }
    public int Steps { get; }

    /// <summary>Plays the pattern's notes through <paramref name="instrument"/> (frequency, held seconds → voice).</summary>
    public MusicSketch Melody(string pattern, Func<float, float, Voice> instrument, float transpose = 0f)
    {
        var tokens = Split(pattern);
        for (int start = 0; start < Steps; start += tokens.Length)
        {
            for (int i = 0; i < tokens.Length && start + i < Steps; i++)
            {
                var token = tokens[i];
                if (token == "." || token == "-") continue;
                float hz = Pitch.Shift(Pitch.Of(token), transpose);
                int length = 1;
                while (i + length < tokens.Length && tokens[i + length] == "-") length++;
                sketch.Add(instrument(hz, length * StepSeconds * 0.92f), (start + i) * StepSeconds);
            }
        }
        return this;
    }

    /// <summary>Plays <paramref name="hit"/> on every "x" and at half gain on every "o".</summary>
    public MusicSketch Hits(string pattern, Voice hit)
    {
        var soft = hit with { Gain = hit.Gain * 0.5f };
        var tokens = Split(pattern);
        for (int step = 0; step < Steps; step++)
        {
            var token = tokens[step % tokens.Length];
            if (token == "x") sketch.Add(hit, step * StepSeconds);
            else if (token == "o") sketch.Add(soft, step * StepSeconds);
            else if (token != ".") throw new FormatException($"hit pattern token '{token}' is not x, o or .");
        }
        return this;
    }

    public SoundClip Build(float peak = 0.7f) => sketch.Build(peak);

    private static string[] Split(string pattern)
    {
        var tokens = pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length == 0) throw new FormatException("an empty pattern");
        return tokens;
    }
}
