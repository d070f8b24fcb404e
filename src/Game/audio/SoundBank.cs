using Vaultline.Engine.Audio;

namespace Vaultline.Game.Audio;

/// <summary>
/// The rendered clips, made once per process: the effects all at once on first use (a fraction of a second),
/// each music loop on a worker thread the first time it is asked for, so a start never waits for music.
/// Clips are immutable, so every runtime of the process shares them.
/// </summary>
public sealed class SoundBank
{
    private static readonly Lazy<SoundBank> SharedBank = new(() => new SoundBank(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly SoundClip[] effects;
    private readonly Dictionary<string, Task<SoundClip>> music = new(StringComparer.Ordinal);

    public SoundBank()
    {
        var cues = Enum.GetValues<SoundCue>();
        effects = new SoundClip[cues.Length];
        foreach (var cue in cues) effects[(int)cue] = SoundDesigns.Render(cue);
    }

    public static SoundBank Shared => SharedBank.Value;

    public SoundClip this[SoundCue cue] => effects[(int)cue];

    /// <summary>The loop of the named style, or null while it is still being rendered.</summary>
    public SoundClip? MusicIfReady(string style)
    {
        var task = MusicTask(style);
        return task.IsCompletedSuccessfully ? task.Result : null;
    }

    /// <summary>The loop of the named style, waiting for it if need be.</summary>
    public SoundClip Music(string style) => MusicTask(style).GetAwaiter().GetResult();

    private Task<SoundClip> MusicTask(string style)
    {
        lock (music)
        {
            if (!music.TryGetValue(style, out var task))
            {
                var design = MusicDesigns.StyleOf(style);
                task = Task.Run(() => MusicDesigns.Render(design));
                music[style] = task;
            }
            return task;
        }
    }
}
