/*
 * Builds each sound effect from code instead of loading a recording. Render picks the recipe for a
 * cue: it opens a SoundSketch of a given length, adds voices at start times in seconds, and calls
 * Build to get the finished clip. Simple effects are written out in the switch, with Blip, Bell
 * and SadNote supplying recurring voices, while Arpeggio, Fanfare and Glass build whole clips
 * whose voices come from loops. SoundBank calls Render once for every SoundCue in its constructor
 * and keeps the clips. No state is held between calls, so recipes can be changed independently.
 */
using Vaultline.Engine.Audio;

namespace Vaultline.Game.Audio;

/// <summary>
/// The recipe of every sound effect, rendered by the game's own synthesiser: short and bright for what the
/// player's runner does, longer phrases for the race's big moments.
/// </summary>
public static class SoundDesigns
{
    /// <summary>
    /// A new SoundCue needs an arm here before the game runs. SoundBank renders all cues in its
    /// constructor, so one missing recipe stops the whole bank from being created, and its Lazy
    /// keeps that exception and throws it again on every use of Shared. Keep each sketch long
    /// enough for its last voice: Crown's second bell starts at 0.14 s and rings for 0.7 s, within
    /// the 0.9 s given.
    /// </summary>
    public static SoundClip Render(SoundCue cue) => cue switch
    {
        SoundCue.Tap => Sketch(cue, 0.16f)
            .Add(Blip(Waveform.Sine, 660f, 0.05f), 0f)
            .Add(Blip(Waveform.Sine, 990f, 0.08f), 0.05f).Build(0.7f),
        SoundCue.Footstep => Sketch(cue, 0.08f)
            .Add(new Voice { Wave = Waveform.Noise, Length = 0.05f, Envelope = Envelope.Pluck(0.05f), Filter = FilterKind.LowPass, Cutoff = 900f, Seed = 11 })
            .Add(new Voice { Frequency = 110f, EndFrequency = 60f, Length = 0.06f, Envelope = Envelope.Pluck(0.06f), Gain = 0.8f }).Build(0.55f),
        SoundCue.Jump => Sketch(cue, 0.24f)
            .Add(new Voice { Wave = Waveform.Square, Duty = 0.25f, Frequency = 280f, EndFrequency = 720f, Length = 0.18f, Envelope = new Envelope(0.005f, 0.18f, 0.2f, 0.05f), Filter = FilterKind.LowPass, Cutoff = 2500f }).Build(0.6f),
        SoundCue.Vault => Sketch(cue, 0.32f)
            .Add(new Voice { Wave = Waveform.Triangle, Frequency = 380f, EndFrequency = 950f, Length = 0.22f, Envelope = new Envelope(0.005f, 0.2f, 0.3f, 0.08f) })
            .Add(new Voice { Wave = Waveform.Noise, Length = 0.25f, Envelope = new Envelope(0.06f, 0.1f, 0.5f, 0.06f), Filter = FilterKind.BandPass, Cutoff = 800f, EndCutoff = 3200f, Resonance = 1.5f, Gain = 0.6f, Seed = 5 }).Build(0.6f),
        SoundCue.Land => Sketch(cue, 0.16f)
            .Add(new Voice { Wave = Waveform.Noise, Length = 0.05f, Envelope = Envelope.Pluck(0.08f), Filter = FilterKind.LowPass, Cutoff = 500f, Seed = 17 })
            .Add(new Voice { Frequency = 130f, EndFrequency = 55f, Length = 0.1f, Envelope = Envelope.Pluck(0.12f) }).Build(0.65f),
        SoundCue.WallRun => Sketch(cue, 0.5f)
            .Add(new Voice { Wave = Waveform.Noise, Length = 0.4f, Envelope = new Envelope(0.08f, 0.2f, 0.6f, 0.1f), Filter = FilterKind.BandPass, Cutoff = 1200f, EndCutoff = 2600f, Resonance = 2f, Seed = 23 })
            .Add(new Voice { Wave = Waveform.Saw, Frequency = 180f, EndFrequency = 240f, Length = 0.4f, Envelope = new Envelope(0.1f, 0.2f, 0.4f, 0.1f), Filter = FilterKind.LowPass, Cutoff = 700f, Gain = 0.3f }).Build(0.5f),
        SoundCue.SlideUnder => Sketch(cue, 0.45f)
            .Add(new Voice { Wave = Waveform.Noise, Length = 0.35f, Envelope = new Envelope(0.02f, 0.3f, 0.4f, 0.1f), Filter = FilterKind.LowPass, Cutoff = 3200f, EndCutoff = 450f, Resonance = 1.2f, Seed = 29 }).Build(0.55f),
        SoundCue.Climb => Sketch(cue, 0.42f)
            .Add(Blip(Waveform.Triangle, Pitch.Of("E4"), 0.08f), 0f)
            .Add(Blip(Waveform.Triangle, Pitch.Of("G4"), 0.08f), 0.1f)
            .Add(Blip(Waveform.Triangle, Pitch.Of("B4"), 0.12f), 0.2f)
            .Add(new Voice { Wave = Waveform.Noise, Length = 0.02f, Envelope = Envelope.Pluck(0.03f), Filter = FilterKind.LowPass, Cutoff = 1500f, Gain = 0.5f, Seed = 31 }, 0.1f)
            .Add(new Voice { Wave = Waveform.Noise, Length = 0.02f, Envelope = Envelope.Pluck(0.03f), Filter = FilterKind.LowPass, Cutoff = 1500f, Gain = 0.5f, Seed = 37 }, 0.2f).Build(0.55f),
        SoundCue.Fall => Sketch(cue, 0.8f)
            .Add(new Voice { Wave = Waveform.Square, Duty = 0.4f, Frequency = 820f, EndFrequency = 110f, Length = 0.65f, Envelope = new Envelope(0.01f, 0.1f, 0.8f, 0.12f), Filter = FilterKind.LowPass, Cutoff = 2200f, VibratoRate = 9f, VibratoDepth = 0.6f }).Build(0.55f),
        SoundCue.Revive => Arpeggio(cue, 0.6f, Waveform.Sine, 0.07f, 0.18f, "C5", "E5", "G5", "C6"),
        SoundCue.Booster => Sketch(cue, 0.55f)
            .Add(new Voice { Wave = Waveform.Saw, Frequency = 180f, EndFrequency = 1300f, Length = 0.42f, Envelope = new Envelope(0.01f, 0.3f, 0.6f, 0.1f), Filter = FilterKind.LowPass, Cutoff = 500f, EndCutoff = 6000f, Resonance = 3f })
            .Add(new Voice { Wave = Waveform.Noise, Length = 0.4f, Envelope = new Envelope(0.05f, 0.3f, 0.3f, 0.1f), Filter = FilterKind.HighPass, Cutoff = 3000f, Gain = 0.25f, Seed = 41 }).Build(0.6f),
        SoundCue.GunShot => Sketch(cue, 0.2f)
            .Add(new Voice { Wave = Waveform.Noise, Length = 0.15f, Envelope = Envelope.Pluck(0.15f), Filter = FilterKind.LowPass, Cutoff = 6000f, EndCutoff = 800f, Seed = 43 })
            .Add(new Voice { Wave = Waveform.Square, Frequency = 240f, EndFrequency = 60f, Length = 0.15f, Envelope = Envelope.Pluck(0.15f), Gain = 0.5f }).Build(0.6f),
        SoundCue.BulletHit => Sketch(cue, 0.3f)
            .Add(new Voice { Wave = Waveform.Noise, Length = 0.08f, Envelope = Envelope.Pluck(0.2f), Filter = FilterKind.LowPass, Cutoff = 1500f, Seed = 47 })
            .Add(new Voice { Frequency = 220f, EndFrequency = 70f, Length = 0.2f, Envelope = Envelope.Pluck(0.25f) }).Build(0.65f),
        SoundCue.GlassBreak => Glass(cue),
        SoundCue.Crown => Sketch(cue, 0.9f)
            .Add(Bell(Pitch.Of("G5"), 0.5f), 0f)
            .Add(Bell(Pitch.Of("C6"), 0.7f), 0.14f).Build(0.6f),
        SoundCue.PlaceUp => Sketch(cue, 0.26f)
            .Add(Blip(Waveform.Square, Pitch.Of("E5"), 0.08f, duty: 0.25f), 0f)
            .Add(Blip(Waveform.Square, Pitch.Of("A5"), 0.14f, duty: 0.25f), 0.09f).Build(0.5f),
        SoundCue.PlaceDown => Sketch(cue, 0.3f)
            .Add(Blip(Waveform.Triangle, Pitch.Of("A4"), 0.1f), 0f)
            .Add(Blip(Waveform.Triangle, Pitch.Of("E4"), 0.16f), 0.11f).Build(0.5f),
        SoundCue.FinishWin => Fanfare(cue),
        SoundCue.FinishLose => Sketch(cue, 1.6f)
            .Add(SadNote("G4", 0.3f), 0f)
            .Add(SadNote("F#4", 0.3f), 0.33f)
            .Add(SadNote("F4", 0.3f), 0.66f)
            .Add(SadNote("E4", 0.5f) with { VibratoRate = 6f, VibratoDepth = 0.4f }, 0.99f).Build(0.6f),
        SoundCue.NewBest => Arpeggio(cue, 0.9f, Waveform.Triangle, 0.08f, 0.35f, "C6", "E6", "G6", "C7", "G6", "C7"),
        SoundCue.Button => Sketch(cue, 0.06f)
            .Add(new Voice { Frequency = 900f, EndFrequency = 640f, Length = 0.045f, Envelope = Envelope.Pluck(0.045f) }).Build(0.5f),
        SoundCue.ShopChoice => Sketch(cue, 0.4f)
            .Add(Blip(Waveform.Triangle, Pitch.Of("D5"), 0.1f), 0f)
            .Add(Bell(Pitch.Of("A5"), 0.25f), 0.1f).Build(0.55f),
        _ => throw new ArgumentOutOfRangeException(nameof(cue), cue, "no recipe for this sound"),
    };

    /// <summary>
    /// The clip takes the enum member's name, so renaming a cue renames its clip as well.
    /// </summary>
    private static SoundSketch Sketch(SoundCue cue, float seconds) => new(cue.ToString(), seconds);

    /// <summary>
    /// The length is also the envelope's second value, so the shape stretches with the note. Duty
    /// is there for the square blips: PlaceUp passes 0.25 for a thinner tone than the default 0.5.
    /// </summary>
    private static Voice Blip(Waveform wave, float hz, float length, float duty = 0.5f) =>
        new() { Wave = wave, Frequency = hz, Length = length, Duty = duty, Envelope = new Envelope(0.004f, length, 0.15f, 0.02f) };

    /// <summary>
    /// Length stays at 0.01 s, so the sound is nearly all ring, the envelope's last value. A longer
    /// bell needs a larger ring, and a sketch with room for it.
    /// </summary>
    private static Voice Bell(float hz, float ring) =>
        new() { Frequency = hz, Length = 0.01f, Envelope = new Envelope(0.002f, 0f, 1f, ring) };

    /// <summary>
    /// FinishLose plays four of these falling by a semitone each, from G4 to E4, with starts 0.33 s
    /// apart for notes of 0.3 s. It adds vibrato to the last one through a with expression, which
    /// leaves the other settings made here as they are.
    /// </summary>
    private static Voice SadNote(string note, float length) =>
        new() { Wave = Waveform.Saw, Frequency = Pitch.Of(note), Length = length, Envelope = new Envelope(0.02f, 0.1f, 0.7f, 0.08f), Filter = FilterKind.LowPass, Cutoff = 1200f, EndCutoff = 600f };

    /// <summary>
    /// Plays the notes in the order given, one every step seconds, each ringing on over the next
    /// ones. The caller must pass enough seconds for the last note: Revive's fourth starts at 3 *
    /// 0.07 = 0.21 s and lasts 0.07 + 0.18 s more, ending at 0.46 s of its 0.6 s.
    /// </summary>
    private static SoundClip Arpeggio(SoundCue cue, float seconds, Waveform wave, float step, float ring, params string[] notes)
    {
        var sketch = Sketch(cue, seconds);
        for (int i = 0; i < notes.Length; i++)
            sketch.Add(new Voice { Wave = wave, Frequency = Pitch.Of(notes[i]), Length = step, Envelope = new Envelope(0.003f, step, 0.4f, ring) }, i * step);
        return sketch.Build(0.55f);
    }

    /// <summary>
    /// Three quick notes climb the chord at 0, 0.12 and 0.24 s, then four voices start together at
    /// 0.4 s and hold it. The last quick note has a length of 0.1 s, so it is over before the chord
    /// enters. The chord's 0.8 s plus the envelope's 0.5 s end at 1.7 s, inside the 1.8 s sketch;
    /// lengthening the run means moving the chord and the total too.
    /// </summary>
    private static SoundClip Fanfare(SoundCue cue)
    {
        var sketch = Sketch(cue, 1.8f);
        string[] run = { "C5", "E5", "G5" };
        for (int i = 0; i < run.Length; i++)
            sketch.Add(new Voice { Wave = Waveform.Square, Duty = 0.3f, Frequency = Pitch.Of(run[i]), Length = 0.1f, Envelope = new Envelope(0.005f, 0.05f, 0.7f, 0.05f), Filter = FilterKind.LowPass, Cutoff = 3500f }, i * 0.12f);
        // The held chord at the end: the win in one bright major triad.
        foreach (var note in new[] { "C5", "E5", "G5", "C6" })
            sketch.Add(new Voice { Wave = Waveform.Square, Duty = 0.3f, Frequency = Pitch.Of(note), Length = 0.8f, Envelope = new Envelope(0.01f, 0.3f, 0.6f, 0.5f), Filter = FilterKind.LowPass, Cutoff = 3000f, EndCutoff = 1500f, VibratoRate = 5.5f, VibratoDepth = 0.15f, Gain = 0.6f }, 0.4f);
        return sketch.Build(0.6f);
    }

    private static SoundClip Glass(SoundCue cue)
    {
        var sketch = Sketch(cue, 0.8f);
        sketch.Add(new Voice { Wave = Waveform.Noise, Length = 0.06f, Envelope = Envelope.Pluck(0.25f), Filter = FilterKind.HighPass, Cutoff = 3500f, Seed = 53 });
        // This source only scatters the shards; the burst above has its own seed. The loop draws
        // from it three times per shard, for time, pitch and ring in that order, so adding,
        // removing or swapping a draw changes the shards that follow.
        var noise = new NoiseSource(59);
        // Shards: short high pings at scattered pitches and times, thinning out as the pieces settle.
        for (int i = 0; i < 14; i++)
        {
            // Squaring the fraction crowds the early shards and spreads the late ones: before the
            // random part, shard 1 comes at about 0.003 s, shard 7 at 0.125 s and shard 13 at 0.43
            // s. The 14f makes the division a float one; with whole numbers every fraction would
            // be 0. Adding 1 keeps the random part from going negative for draws down to -1, so
            // shard 0 cannot start before the clip.
            float at = 0.5f * (i / 14f) * (i / 14f) + 0.02f * (noise.Next() + 1f);
            // A draw of -1 gives 2600 Hz, 0 gives 4300 Hz and 1 gives 6000 Hz.
            float hz = 2600f + 1700f * (noise.Next() + 1f);
            // Gain falls from 0.5 to 0.24 at shard 13. It would reach zero at i = 25, so a much
            // higher shard count needs a smaller drop per shard.
            sketch.Add(new Voice { Wave = Waveform.Triangle, Frequency = hz, Length = 0.005f, Envelope = new Envelope(0.001f, 0f, 1f, 0.08f + 0.05f * (noise.Next() + 1f)), Gain = 0.5f - i * 0.02f }, at);
        }
        return sketch.Build(0.6f);
    }
}
