namespace Vaultline.Desktop.Hosting;

/// <summary>
/// One line of a pointer script: at a moment of game time the finger goes down or lifts at a window point, or,
/// with <paramref name="Move"/>, slides there while it stays down.
/// </summary>
public readonly record struct PointerScriptStep(double At, bool Press, float X, float Y, bool Move = false);
