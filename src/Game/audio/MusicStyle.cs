using Vaultline.Engine.Audio;

namespace Vaultline.Game.Audio;

/// <summary>
/// What makes one music loop its own: tempo, key, a four-bar chord progression (semitones above the key's
/// root, minor chords marked), two lead motifs (an A and a B section) written as chord-tone steps, a bass
/// rhythm, a drum groove and the lead's timbre.
/// </summary>
public sealed record MusicStyle(
    string Name,
    float Bpm,
    string Root,
    int[] Progression,
    bool[] MinorChords,
    string MotifA,
    string MotifB,
    string Bass,
    string Kick,
    string Snare,
    string Hat,
    Waveform Lead,
    float LeadDuty = 0.25f);
