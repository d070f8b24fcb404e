/*
 * Composes the looping music from short text patterns. SoundBank picks a style with StyleOf and
 * runs Render on a worker thread, keeping the task so later requests reuse it. Render has
 * LeadLine, BassLine and PadLine expand the style into lines of one token per step, then gives
 * each line to a MusicSketch together with a voice for that part. The three builders count pitches
 * in semitones from the key root, and Note turns the sum into a name such as A2. The style tables
 * are only read and each sketch is local to its call, so several loops can render at once.
 */
using System.Globalization;
using System.Text;
using Vaultline.Engine.Audio;

namespace Vaultline.Game.Audio;

/// <summary>
/// The game's music: a loop for every level theme, one for the menus and a calmer one for the finish screen,
/// each eight bars (an A and a B section over the same progression) composed from a <see cref="MusicStyle"/>.
/// </summary>
public static class MusicDesigns
{
    public const string Menu = "Menu";
    public const string Finish = "Finish";

    /// <summary>
    /// Every motif and bass string in Styles has exactly this many tokens. The line builders copy
    /// tokens without counting them, so a string of another length would push all later bars out of
    /// step with the pad, which writes 16 steps per bar by itself.
    /// </summary>
    private const int StepsPerBar = 16;
    /// <summary>
    /// Eight bars take a four-chord progression round twice, once under each motif. A count that is
    /// not a multiple of four would end the loop in the middle of the progression.
    /// </summary>
    private const int Bars = 8;

    // Motif tokens: a chord tone (1 root, 3 third, 5 fifth, 8 octave, 9/10 the ninth and tenth above), "-" holds, "." rests.
    public static readonly MusicStyle[] Styles =
    {
        new(Menu, 100f, "C4", new[] { 0, 9, 5, 7 }, new[] { false, true, false, false },
            "1 . 3 . 5 - . 3 8 - 5 . 3 . . .", "5 . 8 . 10 - 8 . 5 - 3 . 1 - . .",
            "R . . . R . . . R . . R . . R .", "x . . . . . . . x . . . . . . .", ". . . . x . . . . . . . x . . .", "o . o . o . o . o . o . o . o .", Waveform.Triangle),
        new(Finish, 76f, "F4", new[] { 0, 4, 9, 5 }, new[] { false, true, true, false },
            "1 - - - 3 - - - 5 - - - 3 - - -", "8 - - - 5 - - - 3 - - - 1 - - -",
            "R - - - - - - - R - - - - - - -", "x . . . . . . . . . . . . . . .", ". . . . . . . . x . . . . . . .", ". . o . . . o . . . o . . . o .", Waveform.Sine),
        new("Candy", 126f, "C4", new[] { 0, 7, 9, 5 }, new[] { false, false, true, false },
            "1 . 3 5 . 8 . 5 3 . 1 . 3 - . .", "8 . 5 . 10 . 8 5 . 3 5 . 8 - . .",
            "R . R . . R . R R . . R . R . .", "x . . . x . . . x . . . x . . .", ". . . . x . . . . . . . x . . .", "o . x . o . x . o . x . o . x .", Waveform.Square),
        new("City at dusk", 112f, "A3", new[] { 0, 8, 3, 10 }, new[] { true, false, false, false },
            "1 - 3 . 5 - 3 . 8 - . 5 3 - . .", "5 - 8 . 10 - 8 . 5 . 3 . 1 - . .",
            "R . . R . . R . R . . R . . R .", "x . . . . . x . x . . . . . . .", ". . . . x . . . . . . . x . . o", ". . x . . . x . . . x . . . x .", Waveform.Saw),
        new("Meadow", 120f, "G3", new[] { 0, 5, 9, 7 }, new[] { false, false, true, false },
            "5 . 3 . 1 . 3 . 5 . 8 . 5 . . .", "8 . 10 . 8 . 5 . 3 . 5 . 1 - . .",
            "R . . . R . R . R . . . R . R .", "x . . . x . . . x . . . x . . .", ". . . . x . . . . . . . x . . .", "x x o x x x o x x x o x x x o x", Waveform.Triangle),
        new("Volcano", 138f, "E3", new[] { 0, 0, 8, 10 }, new[] { true, true, false, false },
            "1 1 . 3 . 1 5 . 3 . 1 . 8 . 5 .", "8 . 5 . 8 . 10 . 8 5 3 . 1 . . .",
            "R R . R R . R . R R . R R . R R", "x . . x x . . . x . . x x . . .", ". . . . x . . . . . . . x . x .", "o o x o o o x o o o x o o o x o", Waveform.Saw),
        new("Ice", 104f, "D4", new[] { 0, 5, 10, 7 }, new[] { true, false, false, false },
            "8 . 5 . 3 . 5 . 1 - - . 3 . 5 .", "10 . 8 . 5 . 3 . 5 - - . 8 - . .",
            "R - - . . . R . R - - . . . R .", "x . . . . . . . x . . . . . . .", ". . . . x . . . . . . . x . . .", "o . . o . . o . o . . o . . o .", Waveform.Sine),
        new("Desert", 118f, "D3", new[] { 0, 3, 5, 3 }, new[] { false, false, false, false },
            "1 . 1 3 . 5 . 3 1 . . 5 . 3 . .", "5 . 5 8 . 10 . 8 5 . . 3 . 1 . .",
            "R . . R . . R . . R . . R . R .", "x . . x . . x . . . x . x . . .", ". . . . x . . . . . . . x . . .", "x . o x o . x o x . o x o . x o", Waveform.Square, 0.5f),
        new("Beach", 108f, "F3", new[] { 0, 5, 7, 5 }, new[] { false, false, false, false },
            "5 . 8 . 5 3 . 1 3 . 5 - . 3 . .", "8 . 10 . 8 5 . 3 5 . 8 - . 5 . .",
            "R . . R . R . . R . . R . R . .", "x . . . x . . . x . . . x . . .", ". . . . x . . . . . . . x . . .", "o . o x o . o x o . o x o . o x", Waveform.Triangle),
        new("Night", 96f, "B3", new[] { 0, 8, 5, 7 }, new[] { true, false, true, false },
            "1 - . 3 - . 5 - 8 - . 5 - . 3 .", "5 - . 8 - . 10 - 8 - . 5 - . 1 .",
            "R . . . . . R . . . R . . . . .", "x . . . . . . . x . . x . . . .", ". . . . x . . . . . . . x . . .", "o . o . o . o . o . o . o . o o", Waveform.Square, 0.125f),
    };

    /// <summary>The style of a level theme by its name; an unknown theme gets the first level style.</summary>
    public static MusicStyle StyleOf(string name)
    {
        // Ordinal comparison makes the lookup case-sensitive: "candy" does not match "Candy" and
        // ends at the fallback.
        foreach (var style in Styles)
            if (string.Equals(style.Name, name, StringComparison.Ordinal)) return style;
        // Index 2 is Candy, since the menu and finish styles hold 0 and 1. Inserting or moving
        // entries at the front of the table changes the fallback.
        return Styles[2];
    }

    public static SoundClip Render(MusicStyle style)
    {
        var music = new MusicSketch(style.Name, style.Bpm, StepsPerBar * Bars);
        float step = music.StepSeconds;
        // The callback makes one voice per note from its pitch and held time. Vibrato comes in
        // only above three steps, so a four-step note like "1 - - -" in the Finish motif wavers
        // while short notes stay steady.
        music.Melody(LeadLine(style), (hz, held) => new Voice
        {
            Wave = style.Lead, Duty = style.LeadDuty, Frequency = hz, Length = held,
            Envelope = new Envelope(0.008f, 0.12f, 0.55f, 0.08f), Filter = FilterKind.LowPass, Cutoff = 3200f,
            VibratoRate = 5f, VibratoDepth = held > 3f * step ? 0.12f : 0f, Gain = 0.45f,
        });
        music.Melody(BassLine(style), (hz, held) => new Voice
        {
            Wave = Waveform.Saw, Frequency = hz, Length = held, Envelope = new Envelope(0.005f, 0.15f, 0.6f, 0.05f),
            Filter = FilterKind.LowPass, Cutoff = 700f, EndCutoff = 350f, Resonance = 1.4f, Gain = 0.55f,
        });
        music.Melody(PadLine(style), (hz, held) => new Voice
        {
            Wave = Waveform.Triangle, Frequency = hz, Length = held, Envelope = new Envelope(0.3f, 0.5f, 0.6f, 0.4f), Gain = 0.12f,
        });
        // Drum patterns go in as the single bar the style stores, unlike the melody lines, which
        // are already written out for all eight bars.
        music.Hits(style.Kick, new Voice { Frequency = 150f, EndFrequency = 45f, Length = 0.1f, Envelope = Envelope.Pluck(0.14f), Gain = 0.9f });
        music.Hits(style.Snare, new Voice { Wave = Waveform.Noise, Length = 0.04f, Envelope = Envelope.Pluck(0.14f), Filter = FilterKind.BandPass, Cutoff = 1800f, Resonance = 0.8f, Gain = 0.5f, Seed = 61 });
        music.Hits(style.Hat, new Voice { Wave = Waveform.Noise, Length = 0.01f, Envelope = Envelope.Pluck(0.035f), Filter = FilterKind.HighPass, Cutoff = 7000f, Gain = 0.18f, Seed = 67 });
        return music.Build(0.7f);
    }

    // A chord's tones as semitones above the key root: the token's chord tone on the bar's chord.
    private static int ChordTone(int chord, bool minor, int tone) => chord + tone switch
    {
        1 => 0,
        3 => minor ? 3 : 4,
        5 => 7,
        8 => 12,
        9 => 14,
        10 => minor ? 15 : 16,
        _ => throw new FormatException($"chord tone {tone} is not 1, 3, 5, 8, 9 or 10"),
    };

    private static string LeadLine(MusicStyle style)
    {
        var line = new StringBuilder();
        for (int bar = 0; bar < Bars; bar++)
        {
            // The same index reads Progression and MinorChords, so both arrays need the same
            // length.
            int chord = bar % style.Progression.Length;
            // Bars 0 to 3 play motif A and bars 4 to 7 motif B, so both sections start on the
            // first chord.
            string motif = bar < Bars / 2 ? style.MotifA : style.MotifB;
            foreach (var token in motif.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                line.Append(token is "." or "-" ? token : Note(style.Root, ChordTone(style.Progression[chord], style.MinorChords[chord], int.Parse(token, CultureInfo.InvariantCulture)) + 12)).Append(' ');
        }
        return line.ToString();
    }

    private static string BassLine(MusicStyle style)
    {
        var line = new StringBuilder();
        for (int bar = 0; bar < Bars; bar++)
        {
            int chord = style.Progression[bar % style.Progression.Length];
            // Only R is replaced, by the chord's root two octaves down; rests and holds pass
            // through. In Menu's third bar that is C4 + 9 - 24, which is A2. The minor flag is not
            // needed, as a root is the same in both kinds of chord.
            foreach (var token in style.Bass.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                line.Append(token == "R" ? Note(style.Root, chord - 24) : token).Append(' ');
        }
        return line.ToString();
    }

    // A held third and fifth under each bar, quiet, to fill the space between bass and lead.
    private static string PadLine(MusicStyle style)
    {
        var line = new StringBuilder();
        for (int bar = 0; bar < Bars; bar++)
        {
            int c = bar % style.Progression.Length;
            // One note per bar, the chord's third an octave down: on Menu's first chord C4 + 4 -
            // 12 gives E3. The 15 holds that follow fill the bar to 16 steps.
            line.Append(Note(style.Root, ChordTone(style.Progression[c], style.MinorChords[c], 3) - 12)).Append(' ');
            for (int i = 1; i < StepsPerBar; i++) line.Append("- ");
        }
        return line.ToString();
    }

    /// <summary>
    /// Indexed by MIDI number modulo 12, so C must stay first and the semitone order must not
    /// change.
    /// </summary>
    private static readonly string[] Names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };

    private static string Note(string root, int semitones)
    {
        // Converts the root's frequency to a MIDI number, where A4 at 440 Hz is 69; rounding
        // removes the float error of the logarithm before the whole semitones are added. C4 gives
        // 60, and 60 - 15 = 45 becomes index 9 and octave 45 / 12 - 1 = 2, so A2. The sum must not
        // be negative, or the index would be too; the lowest note in the table is Desert's bass at
        // 26, D1.
        int midi = (int)MathF.Round(69 + 12 * MathF.Log2(Pitch.Of(root) / 440f)) + semitones;
        return Names[midi % 12] + (midi / 12 - 1).ToString(CultureInfo.InvariantCulture);
    }
}
