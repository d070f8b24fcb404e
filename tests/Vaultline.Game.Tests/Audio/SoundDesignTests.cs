using Vaultline.Engine.Audio;
using Vaultline.Game.Audio;

namespace Vaultline.Game.Tests.Audio;

/// <summary>Every effect and loop of the game's synthesiser is heard, lasts as long as its moment, and never clips.</summary>
public sealed class SoundDesignTests
{
    private static readonly SoundBank Bank = SoundBank.Shared;

    // How long each effect may last: a step or a click is over before the next one, an action sound within its
    // action, the race's big moments a phrase.
    public static TheoryData<SoundCue, float, float> Lengths => new()
    {
        { SoundCue.Footstep, 0.03f, 0.12f },
        { SoundCue.Button, 0.03f, 0.12f },
        { SoundCue.Tap, 0.08f, 0.25f },
        { SoundCue.Land, 0.08f, 0.25f },
        { SoundCue.Jump, 0.12f, 0.4f },
        { SoundCue.Vault, 0.15f, 0.5f },
        { SoundCue.GunShot, 0.1f, 0.3f },
        { SoundCue.BulletHit, 0.15f, 0.45f },
        { SoundCue.PlaceUp, 0.15f, 0.4f },
        { SoundCue.PlaceDown, 0.15f, 0.4f },
        { SoundCue.WallRun, 0.3f, 0.8f },
        { SoundCue.SlideUnder, 0.25f, 0.7f },
        { SoundCue.Climb, 0.25f, 0.7f },
        { SoundCue.Booster, 0.3f, 0.8f },
        { SoundCue.ShopChoice, 0.2f, 0.6f },
        { SoundCue.Revive, 0.3f, 0.9f },
        { SoundCue.Fall, 0.5f, 1.2f },
        { SoundCue.GlassBreak, 0.4f, 1.2f },
        { SoundCue.Crown, 0.5f, 1.5f },
        { SoundCue.NewBest, 0.6f, 1.5f },
        { SoundCue.FinishWin, 1.0f, 2.5f },
        { SoundCue.FinishLose, 1.0f, 2.5f },
    };

    [Fact]
    public void EveryCue_HasALengthRule()
    {
        var ruled = Lengths.Select(row => (SoundCue)row[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<SoundCue>().ToHashSet(), ruled);
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void AnEffect_IsHeard_LastsItsLength_AndNeverClips(SoundCue cue, float shortest, float longest)
    {
        var clip = Bank[cue];
        Assert.InRange(clip.Duration, shortest, longest);
        Assert.False(clip.Loop);
        Assert.True(clip.Rms() > 0.03f, $"{cue} is all but silent (rms {clip.Rms():0.000})");
        Assert.InRange(clip.Peak(), 0.3f, 0.95f);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        // Sound fills the clip: no long silent stretch padded on after it.
        Assert.True(LastAudible(clip) > 0.5f * clip.Duration, $"{cue} goes quiet at {LastAudible(clip):0.00} s of {clip.Duration:0.00} s");
        // No click at the end: a cut tail would jump from sound to nothing.
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f);
    }

    [Fact]
    public void AWin_AndALoss_SoundDifferent()
    {
        var win = Bank[SoundCue.FinishWin];
        var lose = Bank[SoundCue.FinishLose];
        // The fanfare sits higher than the falling phrase of a loss.
        Assert.True(CrossingRate(win) > 1.3f * CrossingRate(lose), $"win {CrossingRate(win):0} Hz, loss {CrossingRate(lose):0} Hz");
    }

    [Fact]
    public void TheSameRecipe_RendersTheSameSound()
    {
        foreach (var cue in Enum.GetValues<SoundCue>()) Assert.Equal(Bank[cue].Samples, SoundDesigns.Render(cue).Samples);
    }

    // ---- music -------------------------------------------------------------------------------------------

    public static TheoryData<string> Styles()
    {
        var data = new TheoryData<string>();
        foreach (var style in MusicDesigns.Styles) data.Add(style.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void AMusicLoop_IsEightBarsAtItsTempo_HeardThroughout_AndNeverClips(string name)
    {
        var style = MusicDesigns.StyleOf(name);
        var loop = Bank.Music(name);
        Assert.True(loop.Loop);
        Assert.Equal(8 * 4 * 60f / style.Bpm, loop.Duration, 1);
        Assert.InRange(loop.Peak(), 0.3f, 0.95f);
        // Every bar has music in it: the loop never drops out.
        int bar = loop.Samples.Length / 8;
        for (int i = 0; i < 8; i++) Assert.True(Rms(loop.Samples, i * bar, (i + 1) * bar) > 0.03f, $"{name}: bar {i + 1} is silent");
        // The seam: the sample after the last is the first, so the two must be close.
        Assert.True(MathF.Abs(loop.Samples[^1] - loop.Samples[0]) < 0.2f);
    }

    [Fact]
    public void EveryLevelTheme_HasItsOwnLoop_AndTheFinishLoopIsCalmer()
    {
        foreach (var theme in Vaultline.Game.Content.TrackTheme.All) Assert.Equal(theme.Name, MusicDesigns.StyleOf(theme.Name).Name);
        var calm = MusicDesigns.StyleOf(MusicDesigns.Finish);
        Assert.All(MusicDesigns.Styles.Where(s => s != calm), s => Assert.True(calm.Bpm < s.Bpm, $"{s.Name} at {s.Bpm} is not faster than the finish loop"));
    }

    private static float LastAudible(SoundClip clip)
    {
        float floor = clip.Peak() * 0.02f;
        for (int i = clip.Samples.Length - 1; i >= 0; i--)
            if (MathF.Abs(clip.Samples[i]) > floor) return (float)i / clip.SampleRate;
        return 0f;
    }

    private static float CrossingRate(SoundClip clip)
    {
        int n = 0;
        for (int i = 1; i < clip.Samples.Length; i++) if ((clip.Samples[i - 1] < 0f) != (clip.Samples[i] < 0f)) n++;
        return n / 2f / clip.Duration;
    }

    private static float Rms(float[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / (to - from));
    }
}
