/*
 * Shared colour constants that the screen builders pass to images and buttons, so a change here
 * recolours each place that uses the name. Channels run from 0 to 1, and a fourth number is the
 * opacity.
 */
using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Screens;

/// <summary>The screens' colours: saturated, one per kind of action, readable over any track theme.</summary>
internal static class ScreenPalette
{
    public static readonly Color Blue = new(0.16f, 0.5f, 1f);
    public static readonly Color Orange = new(1f, 0.55f, 0.12f);
    public static readonly Color Purple = new(0.58f, 0.34f, 1f);
    public static readonly Color Green = new(0.2f, 0.8f, 0.36f);
    public static readonly Color Gold = new(1f, 0.8f, 0.14f);
    public static readonly Color Red = new(0.95f, 0.3f, 0.34f);
    public static readonly Color Pink = new(1f, 0.36f, 0.58f);
    public static readonly Color Locked = new(0.5f, 0.54f, 0.66f);
    public static readonly Color LockMetal = new(0.2f, 0.22f, 0.3f);
    public static readonly Color Ink = new(0.1f, 0.1f, 0.18f);
    public static readonly Color Window = new(0.15f, 0.26f, 0.7f, 0.97f);
    /// <summary>
    /// At 0.6 opacity the screen behind an open panel stays visible but dimmed.
    /// </summary>
    public static readonly Color Backdrop = new(0.03f, 0.04f, 0.14f, 0.6f);
    public static readonly Color Shade = new(0.05f, 0.07f, 0.2f, 0.5f);
    /// <summary>
    /// White at low opacity, so it lightens whatever lies under it.
    /// </summary>
    public static readonly Color Glass = new(1f, 1f, 1f, 0.14f);
}
