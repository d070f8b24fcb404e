/*
 * Turns engine float colours into Raylib's byte colours.
 */
using EngineColor = Vaultline.Engine.Rendering.Color;

namespace Vaultline.Desktop.Drawing;

public static class RaylibColors
{
    /// <summary>
    /// Adding 0.5 makes the truncating cast round: 0.5 gives 128, and 1 clamps from 255.5 to 255.
    /// </summary>
    public static Raylib_cs.Color ToRaylib(this EngineColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));
}
