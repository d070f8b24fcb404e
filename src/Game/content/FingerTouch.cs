namespace Vaultline.Game.Content;

/// <summary>A finger on the screen for one frame: where, in window pixels, and whether it touches.</summary>
public readonly record struct FingerTouch(float X, float Y, bool Down);
