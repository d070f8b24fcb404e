namespace Vaultline.Game.Replay;

/// <summary>Where the player's runner was at one moment of a recorded race, and what it was doing.</summary>
public readonly record struct GhostSample(float X, float Y, float Z, float Yaw, int State);
