using Vaultline.Engine.Core;

namespace Vaultline.Engine.Audio;

/// <summary>
/// Where the game's sounds leave the runtime: one-shot requests go to whoever listens (the window's player,
/// a test), and <see cref="Music"/> names the loop that should be playing. Headless, nobody listens and
/// nothing is kept, so a long simulation costs nothing here.
/// </summary>
public sealed class AudioOut
{
    public static AudioOut Of(Runtime runtime) => runtime.GetOrAddSystem(static _ => new AudioOut());

    /// <summary>Raised for every sound played, on the game thread, in the order asked.</summary>
    public event Action<SoundRequest>? SoundPlayed;

    /// <summary>The loop that should be playing; null for silence.</summary>
    public SoundClip? Music { get; private set; }

    public bool HasListener => SoundPlayed != null;

    public void Play(SoundClip clip, float volume = 1f, float pan = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!(volume > 0f)) return;
        SoundPlayed?.Invoke(new SoundRequest(clip, MathF.Min(volume, 1f), Math.Clamp(pan, -1f, 1f)));
    }

    public void SetMusic(SoundClip? loop) => Music = loop;
}
