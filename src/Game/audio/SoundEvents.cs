using Vaultline.Engine.Core;

namespace Vaultline.Game.Audio;

/// <summary>
/// The seam between what happens in the game and what is heard: a component raises a cue with the entity it
/// comes from (null for the interface) and the runtime's <see cref="ISoundEvents"/> plays it. Without one
/// installed a raise does nothing, so game code never asks whether there is sound.
/// </summary>
public static class SoundEvents
{
    public static void Raise(Runtime runtime, SoundCue cue, Entity? source = null) => runtime.Services.Get<ISoundEvents>()?.Play(cue, source);

    public static bool Active(Runtime runtime) => runtime.Services.Get<ISoundEvents>()?.Active == true;
}
