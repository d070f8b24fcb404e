using Vaultline.Engine.Core;

namespace Vaultline.Game.Audio;

/// <summary>Whoever gives the game its sound: turns a raised cue into a clip at a volume.</summary>
public interface ISoundEvents
{
    /// <summary>Whether anything would hear a sound now; headless races have nobody listening.</summary>
    bool Active { get; }

    void Play(SoundCue cue, Entity? source);
}
