using System.Numerics;
using Vaultline.Engine.Audio;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Audio;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Race;

/// <summary>
/// The game's sound effects on one runtime: components raise a cue with the entity it comes from, and this
/// turns it into a clip at a volume and pan. The interface and the player's runner play at full volume; a
/// bot plays quieter and fades out with its distance from the player, so a field of runners never drowns out
/// your own. With nobody listening (headless races) a raise costs one look-up.
/// </summary>
public sealed class GameSounds : ISoundEvents
{
    /// <summary>A bot's sound next to the player, against the player's own.</summary>
    public const float BotGain = 0.4f;

    /// <summary>Up to this distance a bot is heard at <see cref="BotGain"/>; beyond it the sound fades.</summary>
    public const float NearDistance = 6f;

    /// <summary>A bot this far away or further is not heard at all.</summary>
    public const float HearingDistance = 60f;

    private readonly Runtime runtime;

    private GameSounds(Runtime runtime, SoundBank bank)
    {
        this.runtime = runtime;
        Bank = bank;
        Output = AudioOut.Of(runtime);
    }

    public SoundBank Bank { get; }

    public AudioOut Output { get; }

    /// <summary>Whether anything would hear a sound now.</summary>
    public bool Active => Output.HasListener;

    public static GameSounds Install(Runtime runtime, SoundBank? bank = null)
    {
        if (runtime.Services.Get<ISoundEvents>() is GameSounds existing) return existing;
        var sounds = new GameSounds(runtime, bank ?? SoundBank.Shared);
        runtime.Services.Set<ISoundEvents>(sounds);
        return sounds;
    }

    public void Play(SoundCue cue, Entity? source = null)
    {
        if (!Active) return;
        float gain = GainFor(source, out float pan);
        if (gain > 0f) Output.Play(Bank[cue], gain, pan);
    }

    /// <summary>How loud a sound from <paramref name="source"/> is, and where it sits left to right.</summary>
    public float GainFor(Entity? source, out float pan)
    {
        pan = 0f;
        if (source == null || !source.IsAlive) return 1f;
        var runner = RunnerOf(source);
        if (runner == null || !runner.CompareTag(PlayerControl.BotTag)) return 1f;
        var listener = ListenerPosition();
        if (listener is not Vector3 ear) return BotGain;
        var offset = runner.Transform.Position - ear;
        float distance = offset.Length();
        if (distance >= HearingDistance) return 0f;
        pan = Math.Clamp(offset.X / 15f, -0.7f, 0.7f);
        if (distance <= NearDistance) return BotGain;
        float fade = 1f - (distance - NearDistance) / (HearingDistance - NearDistance);
        return BotGain * fade * fade;
    }

    // The runner the sound belongs to: the source or the nearest ancestor that is a runner (a carried gun).
    private static Entity? RunnerOf(Entity source)
    {
        for (var t = source.Transform; t != null; t = t.Parent)
        {
            var e = t.Entity;
            if (e.CompareTag(PlayerControl.PlayerTag) || e.CompareTag(PlayerControl.BotTag)) return e;
        }
        return null;
    }

    private Vector3? ListenerPosition()
    {
        var camera = Camera.Main(runtime);
        if (camera == null) return null;
        var player = camera.GetComponent<MyPlayer>()?.player;
        return player != null && player.IsAlive ? player.Transform.Position : camera.Transform.Position;
    }
}
