using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Rendering;

/// <summary>
/// A scene's sky, sun, ambient light and fog. The host reads it from the main camera's entity; the camera's
/// background colour stays the horizon, into which the fog fades.
/// </summary>
public sealed class SceneLighting : Component
{
    /// <summary>Colour at the top of the screen's sky; the gradient runs from it down to the horizon.</summary>
    public Color SkyTop { get; set; } = new(0.25f, 0.48f, 1f);

    /// <summary>Direction the sunlight travels.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -1f, 0.5f));

    public Color SunColor { get; set; } = new(0.56f, 0.54f, 0.5f);

    public Color SkyAmbient { get; set; } = new(0.5f, 0.54f, 0.62f);

    public Color GroundAmbient { get; set; } = new(0.36f, 0.33f, 0.32f);

    public float FogStart { get; set; } = 40f;

    public float FogEnd { get; set; } = 170f;

    /// <summary>
    /// A flat ground or sea, of this colour, filling the view below the horizon at <see cref="GroundHeight"/> and
    /// fading into the fog; none when null. Painted behind everything like the sky, so it costs no geometry.
    /// </summary>
    public Color? GroundColor { get; set; }

    public float GroundHeight { get; set; }
}
