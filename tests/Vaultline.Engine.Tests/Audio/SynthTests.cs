/*
 * Checks the sound synthesis from its parts upwards: envelope, note names, voices and filters,
 * noise, then whole sketches and step-based music. Most sounds are rendered to sample buffers and
 * judged by measurement, with Rms giving loudness and ZeroCrossings giving pitch, and not by
 * comparing samples with a stored result. Voices under measurement often use Envelope(0, 0, 1, 0),
 * which holds full level throughout, so that the envelope does not disturb the reading.
 */
using Vaultline.Engine.Audio;

namespace Vaultline.Engine.Tests.Audio;

public sealed class SynthTests
{
    private const int Rate = SoundSketch.DefaultSampleRate;

    /// <summary>
    /// Root mean square over the samples from `from` up to but not including `to`; a negative `to`
    /// means the end of the buffer. An empty range gives 0, because the divisor is kept at 1 or
    /// more.
    /// </summary>
    private static float Rms(float[] s, int from = 0, int to = -1)
    {
        if (to < 0) to = s.Length;
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / Math.Max(1, to - from));
    }

    /// <summary>
    /// Counts sign changes between neighbouring samples within the range. Zero counts as positive,
    /// so silence adds no crossings.
    /// </summary>
    private static int ZeroCrossings(float[] s, int from, int to)
    {
        int n = 0;
        for (int i = from + 1; i < to; i++) if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    // ---- envelope ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.00f, 0.0f)]   // silent at the start: no click
    [InlineData(0.05f, 0.5f)]   // half way up the attack
    [InlineData(0.10f, 1.0f)]   // top of the attack
    [InlineData(0.30f, 0.5f)]   // decayed to the sustain level
    [InlineData(0.50f, 0.5f)]   // held at sustain until released
    [InlineData(0.60f, 0.125f)] // half way through the release: the level falls on a curve
    [InlineData(0.70f, 0.0f)]   // silent once released
    [InlineData(-0.1f, 0.0f)]
    public void Envelope_RisesDecaysHoldsAndReleases(float t, float expected)
    {
        // The attack ends at 0.1 s, the decay at 0.3 s, and the release runs from 0.5 s to 0.7 s.
        // Half way through the release a straight fall would give 0.25; the expected 0.125 is 0.5
        // × 0.5².
        var env = new Envelope(Attack: 0.1f, Decay: 0.2f, Sustain: 0.5f, Release: 0.2f);
        Assert.Equal(expected, env.At(t, held: 0.5f), 3);
    }

    // ---- pitch --------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A3", 220f)]
    [InlineData("C4", 261.626f)]
    [InlineData("C#4", 277.183f)]
    [InlineData("Db4", 277.183f)]
    [InlineData("B2", 123.471f)]
    public void Pitch_NamesNotesInEqualTemperament(string note, float hz) => Assert.Equal(hz, Pitch.Of(note), 2);

    /// <summary>
    /// The cases are an empty name, a letter outside A to G, a missing octave, an octave out of
    /// range and an octave that is no digit. TryParse reports them by returning false, Of by
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C9")]
    [InlineData("C#x")]
    public void Pitch_RefusesWhatIsNoNote(string note)
    {
        Assert.False(Pitch.TryParse(note, out _));
        Assert.Throws<FormatException>(() => Pitch.Of(note));
    }

    // ---- oscillators and filters -------------------------------------------------------------------------

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void AVoice_SoundsAtItsPitch(Waveform wave)
    {
        var buffer = new float[Rate];
        new Voice { Wave = wave, Frequency = 300f, Length = 1f, Envelope = new Envelope(0f, 0f, 1f, 0f) }.RenderInto(buffer, 0, Rate, wrap: false);
        // Two zero crossings a cycle.
        Assert.InRange(ZeroCrossings(buffer, 0, Rate), 590, 610);
    }

    [Fact]
    public void AGlide_MovesThePitchFromStartToEnd()
    {
        var buffer = new float[Rate];
        new Voice { Frequency = 200f, EndFrequency = 800f, Length = 1f, Envelope = new Envelope(0f, 0f, 1f, 0f) }.RenderInto(buffer, 0, Rate, wrap: false);
        int tenth = Rate / 10;
        // Crossings in a tenth of a second × 10 ÷ 2 give Hz, hence the factor 5. The pitch keeps
        // moving within that tenth, so the range reaches further above 200 than below it, and for
        // the end further below 800.
        Assert.InRange(ZeroCrossings(buffer, 0, tenth) * 5f, 180f, 260f);            // near 200 Hz at the start
        Assert.InRange(ZeroCrossings(buffer, Rate - tenth, Rate) * 5f, 720f, 810f);  // near 800 Hz at the end
    }

    [Theory]
    [InlineData(FilterKind.LowPass, 100f, true)]
    [InlineData(FilterKind.LowPass, 6000f, false)]
    [InlineData(FilterKind.HighPass, 100f, false)]
    [InlineData(FilterKind.HighPass, 6000f, true)]
    [InlineData(FilterKind.BandPass, 1000f, true)]
    [InlineData(FilterKind.BandPass, 8000f, false)]
    public void AFilter_PassesItsBandAndCutsTheRest(FilterKind kind, float tone, bool passes)
    {
        var buffer = new float[Rate / 2];
        new Voice { Frequency = tone, Length = 0.5f, Envelope = new Envelope(0f, 0f, 1f, 0f), Filter = kind, Cutoff = 1000f }.RenderInto(buffer, 0, Rate, wrap: false);
        float level = Rms(buffer, Rate / 10, buffer.Length); // after the filter has settled
        // A full-scale sine has an RMS of 1/√2 ≈ 0.707. A passed tone must keep at least 0.6 of
        // that, and a cut one must fall below a tenth, about 0.07.
        float sine = 1f / MathF.Sqrt(2f);
        if (passes) Assert.InRange(level, sine * 0.6f, sine * 1.5f);
        else Assert.True(level < sine * 0.1f, $"{kind} at 1 kHz let a {tone} Hz tone through at {level:0.000}");
    }

    [Fact]
    public void Noise_IsTheSameForTheSameSeed_AndSpreadOverTheRange()
    {
        var a = new NoiseSource(7);
        var b = new NoiseSource(7);
        float min = 1f, max = -1f;
        for (int i = 0; i < 10000; i++)
        {
            float x = a.Next();
            Assert.Equal(x, b.Next());
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        // The range must be nearly filled at both ends, and 1 itself must not occur.
        Assert.True(min < -0.99f && max > 0.99f && max < 1f);
    }

    // ---- sketches ----------------------------------------------------------------------------------------

    [Fact]
    public void Build_ScalesTheMixToThePeak_SoStackedVoicesNeverClip()
    {
        var sketch = new SoundSketch("stack", 0.3f);
        // Eight square waves at full gain could add up to 8, far beyond full scale, if the mix
        // were not scaled.
        for (int i = 0; i < 8; i++) sketch.Add(new Voice { Wave = Waveform.Square, Frequency = 200f + i * 50f, Length = 0.2f, Gain = 1f });
        var clip = sketch.Build(0.8f);
        Assert.Equal(0.8f, clip.Peak(), 3);
        Assert.Equal(0.3f, clip.Duration, 2);
        // 0.8 × 32767 ≈ 26214, so the bound of 26500 leaves only a little room for rounding.
        Assert.All(clip.ToPcm16(), s => Assert.InRange(s, -26500, 26500));
    }

    [Fact]
    public void AOneShot_CutsATailThatRunsPastItsEnd_AndALoopWrapsItToTheStart()
    {
        // Placed at 0.4 s, the note is held to 0.45 s and released until 0.75 s, which is 0.25 s
        // past the end of either sketch. The one-shot drops that part, while the loop adds it to
        // its start.
        var ring = new Voice { Frequency = 500f, Length = 0.05f, Envelope = new Envelope(0.001f, 0f, 1f, 0.3f) };
        var shot = new SoundSketch("shot", 0.5f).Add(ring, 0.4f).Build();
        var loop = new SoundSketch("loop", 0.5f, loop: true).Add(ring, 0.4f).Build();
        int start = Rate / 20;
        Assert.Equal(0f, Rms(shot.Samples, 0, start));
        Assert.True(Rms(loop.Samples, 0, start) > 0.05f, "the loop's start should carry the tail of the note before its end");
        Assert.Equal(0f, shot.Samples[^1]); // faded to nothing, no click
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(500f)]
    public void ASketch_RefusesALengthNoSoundHas(float seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new SoundSketch("bad", seconds));

    // ---- music -------------------------------------------------------------------------------------------

    [Fact]
    public void MusicSketch_PlacesNotesOnTheirSteps_AndHeldStepsLengthenThem()
    {
        var music = new MusicSketch("test", 120f, 16);
        // A beat lasts 0.5 s and has four steps, so sixteen steps make the 2 s checked at the end.
        Assert.Equal(0.125f, music.StepSeconds, 4); // a sixteenth at 120 beats a minute
        var lengths = new List<(float Hz, float Held)>();
        // A dash holds the note for another step and a dot is a rest. The callback runs once for
        // each note, with its pitch and held time.
        music.Melody("A4 - - . C4 . . . A3 - . . . . . .", (hz, held) =>
        {
            lengths.Add((hz, held));
            return new Voice { Frequency = hz, Length = held };
        });
        Assert.Equal(3, lengths.Count);
        Assert.Equal(440f, lengths[0].Hz, 1);
        // A4 covers three steps, and a note sounds for 0.92 of its steps: 3 × 0.125 × 0.92 = 0.345
        // s.
        Assert.Equal(3 * 0.125f * 0.92f, lengths[0].Held, 3);
        Assert.Equal(0.125f * 0.92f, lengths[1].Held, 3);
        var clip = music.Build();
        Assert.True(clip.Loop);
        Assert.Equal(2f, clip.Duration, 2);
    }

    [Fact]
    public void MusicSketch_HitsPlayOnEveryMarkedStep_AndAShortPatternRepeats()
    {
        var click = new Voice { Wave = Waveform.Square, Frequency = 1000f, Length = 0.01f, Envelope = new Envelope(0f, 0f, 1f, 0f) };
        // Four marks over sixteen steps repeat four times, so x falls on steps 0, 4, 8 and 12 and
        // o on 2, 6, 10 and 14.
        var clip = new MusicSketch("hits", 120f, 16).Hits("x . o .", click).Build(0.9f);
        int step = (int)(0.125f * Rate);
        for (int i = 0; i < 16; i++)
        {
            // Only the first quarter of the step, about 0.031 s, is measured. A click of 0.01 s at
            // level 0.9 gives 0.9 × √(0.01 ÷ 0.031) ≈ 0.51 there, just above the 0.5 asked of a
            // full hit, so a longer window or shorter click would fail.
            float level = Rms(clip.Samples, i * step, i * step + step / 4);
            if (i % 4 == 0) Assert.True(level > 0.5f, $"step {i} should hit fully");
            else if (i % 4 == 2) Assert.InRange(level, 0.2f, 0.6f); // soft
            else Assert.Equal(0f, level);
        }
    }

    [Theory]
    [InlineData("x . y .")]
    [InlineData("")]
    public void MusicSketch_RefusesAPatternItCannotRead(string pattern) =>
        Assert.Throws<FormatException>(() => new MusicSketch("bad", 120f, 16).Hits(pattern, new Voice()));

    /// <summary>
    /// C4 is a valid note, so the one bad name after it must be enough to refuse the whole line.
    /// </summary>
    [Fact]
    public void MusicSketch_RefusesANoteNameItDoesNotKnow() =>
        Assert.Throws<FormatException>(() => new MusicSketch("bad", 120f, 16).Melody("C4 X9", (hz, held) => new Voice()));
}
