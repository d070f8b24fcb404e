namespace Vaultline.Engine.Audio;

/// <summary>One sound the game wants played now: a clip at a volume (0 to 1) and a stereo pan (-1 left to 1 right).</summary>
public readonly record struct SoundRequest(SoundClip Clip, float Volume, float Pan);
