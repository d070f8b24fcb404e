namespace Vaultline.Desktop.Hosting;

/// <summary>
/// One line of a pointer script: at a moment of game time the finger goes down, lifts, or (with <see cref="Move"/>)
/// slides while down to a window point.
/// </summary>
public readonly record struct PointerScriptStep(double At, bool Press, float X, float Y, bool Move = false);
