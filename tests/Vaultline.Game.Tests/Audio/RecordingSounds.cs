using Vaultline.Engine.Core;
using Vaultline.Game.Audio;

namespace Vaultline.Game.Tests.Audio;

/// <summary>Stands in for the game's sound: keeps every raised cue with the entity it came from.</summary>
internal sealed class RecordingSounds : ISoundEvents
{
    public List<(SoundCue Cue, Entity? Source)> Played { get; } = new();

    public bool Active => true;

    public void Play(SoundCue cue, Entity? source) => Played.Add((cue, source));

    public int Count(SoundCue cue, Entity? source) => Played.Count(p => p.Cue == cue && p.Source == source);

    public int Count(SoundCue cue) => Played.Count(p => p.Cue == cue);

    public static RecordingSounds Install(Runtime runtime)
    {
        var sounds = new RecordingSounds();
        runtime.Services.Set<ISoundEvents>(sounds);
        return sounds;
    }
}
