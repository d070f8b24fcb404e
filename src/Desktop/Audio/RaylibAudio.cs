using Raylib_cs;
using Vaultline.Engine.Audio;
using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Audio;

/// <summary>
/// Plays the runtime's sounds through Raylib's audio device: every clip gets a small pool of voices (one sound
/// and its aliases sharing the samples) so many runners' footsteps do not cut each other off, and the music
/// loop streams from its rendered samples with a short fade when it changes. Without an audio device the game
/// stays silent and says so once in the log; nothing else changes.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    /// <summary>Voices per clip: the oldest one is cut only when all of them are busy.</summary>
    public const int VoicesPerClip = 4;

    /// <summary>Seconds over which a music change fades out and in.</summary>
    public const float MusicFade = 0.4f;

    /// <summary>Set to 1 to keep the game silent whatever the machine has (tests, a shared machine).</summary>
    public const string MuteVariable = "VAULTLINE_NO_AUDIO";

    private const int StreamFrames = 4096;

    private readonly AudioOut output;
    private readonly Func<AudioVolumes> volumes;
    private readonly Dictionary<SoundClip, Voices> pools = new(ReferenceEqualityComparer.Instance);
    private readonly float[] chunk = new float[StreamFrames];
    private AudioStream stream;
    private bool streaming;
    private SoundClip? playing;
    private int cursor;
    private float fade;

    private sealed class Voices
    {
        public required Sound[] Sounds;
        public int Next;
    }

    private RaylibAudio(Runtime runtime, Func<AudioVolumes> volumes)
    {
        output = AudioOut.Of(runtime);
        this.volumes = volumes;
        output.SoundPlayed += Play;
    }

    /// <summary>Opens the audio device, or returns null (after one log line) when there is none.</summary>
    public static RaylibAudio? Open(Runtime runtime, Func<AudioVolumes> volumes)
    {
        if (Environment.GetEnvironmentVariable(MuteVariable) == "1")
        {
            runtime.Log.Info($"audio is off ({MuteVariable}=1): the game runs silent");
            return null;
        }
        // Asking the sound system for a device that is not there fills the terminal with its own errors.
        if (!AudioDeviceProbe.MayHaveDevice())
        {
            runtime.Log.Info("no audio device: the game runs silent");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            runtime.Log.Info("no audio device: the game runs silent");
            return null;
        }
        return new RaylibAudio(runtime, volumes);
    }

    /// <summary>Once a frame: keeps the music stream fed and follows the loop the game wants.</summary>
    public void Update(float dt)
    {
        var want = output.Music;
        if (want != playing)
        {
            // Fade out what plays, then switch at silence so the change never clicks.
            fade = playing == null ? 0f : fade - dt / MusicFade;
            if (fade <= 0f) Switch(want);
        }
        else if (fade < 1f) fade = MathF.Min(1f, fade + dt / MusicFade);
        if (!streaming) return;
        Raylib.SetAudioStreamVolume(stream, volumes().Music * fade);
        while (Raylib.IsAudioStreamProcessed(stream)) Feed();
    }

    private void Switch(SoundClip? loop)
    {
        if (streaming)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streaming = false;
        }
        playing = loop;
        cursor = 0;
        fade = 0f;
        if (loop == null) return;
        stream = Raylib.LoadAudioStream((uint)loop.SampleRate, 32, 1);
        streaming = true;
        Raylib.SetAudioStreamVolume(stream, 0f);
        Feed();
        Feed();
        Raylib.PlayAudioStream(stream);
    }

    private void Feed()
    {
        var samples = playing!.Samples;
        for (int i = 0; i < chunk.Length; i++)
        {
            chunk[i] = samples[cursor];
            if (++cursor >= samples.Length) cursor = 0;
        }
        fixed (float* data = chunk) Raylib.UpdateAudioStream(stream, data, chunk.Length);
    }

    private void Play(SoundRequest request)
    {
        var pool = VoicesOf(request.Clip);
        var sounds = pool.Sounds;
        // A free voice if there is one, else the one started longest ago.
        int pick = -1;
        for (int i = 0; i < sounds.Length; i++)
        {
            int k = (pool.Next + i) % sounds.Length;
            if (!Raylib.IsSoundPlaying(sounds[k])) { pick = k; break; }
        }
        if (pick < 0) pick = pool.Next;
        pool.Next = (pick + 1) % sounds.Length;
        var sound = sounds[pick];
        Raylib.StopSound(sound);
        Raylib.SetSoundVolume(sound, request.Volume * volumes().Effects);
        Raylib.SetSoundPan(sound, 0.5f - request.Pan * 0.5f);
        Raylib.PlaySound(sound);
    }

    private Voices VoicesOf(SoundClip clip)
    {
        if (pools.TryGetValue(clip, out var pool)) return pool;
        var pcm = clip.ToPcm16();
        Sound first;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            first = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        var sounds = new Sound[VoicesPerClip];
        sounds[0] = first;
        for (int i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(first);
        pool = new Voices { Sounds = sounds };
        pools[clip] = pool;
        return pool;
    }

    public void Dispose()
    {
        output.SoundPlayed -= Play;
        if (streaming)
        {
            Raylib.UnloadAudioStream(stream);
            streaming = false;
        }
        foreach (var pool in pools.Values)
        {
            for (int i = pool.Sounds.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(pool.Sounds[i]);
            Raylib.UnloadSound(pool.Sounds[0]);
        }
        pools.Clear();
        Raylib.CloseAudioDevice();
    }
}
