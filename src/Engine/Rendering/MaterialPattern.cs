namespace Vaultline.Engine.Rendering;

/// <summary>
/// The two-colour patterns the surface shader draws in the second colour. The numbers are the shader's, so new
/// kinds go at the end.
/// </summary>
public enum MaterialPattern
{
    Solid,
    /// <summary>Bands across the longest side: hoops round a torso, stripes across a track.</summary>
    Stripes,
    Checks,
    Dots,
    /// <summary>Thin lines along the longest side, spaced round it.</summary>
    Pinstripes,
    /// <summary>Broad bands slanting across the longest side.</summary>
    Diagonal,
    /// <summary>Five-pointed stars on a grid.</summary>
    Stars,
    /// <summary>Irregular blotches, like camouflage.</summary>
    Camo,
    /// <summary>From the first colour at one end of the longest side to the second at the other.</summary>
    Gradient,
}
