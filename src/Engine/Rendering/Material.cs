namespace Vaultline.Engine.Rendering;

/// <summary>A shared surface look: a colour, an optional two-colour pattern, and transparency.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    /// <summary>The second colour of a pattern.</summary>
    public Color SecondaryColor { get; set; } = Color.White;

    public MaterialPattern Pattern { get; set; } = MaterialPattern.Solid;

    /// <summary>Pattern repeats per world unit.</summary>
    public float PatternScale { get; set; } = 1f;

    /// <summary>How much of the distance fog covers the surface: below 1, far scenery keeps a hazy silhouette.</summary>
    public float FogAmount { get; set; } = 1f;

    /// <summary>Shows its colour without shading, as a light does (lamps, lava, stars).</summary>
    public bool Emissive { get; set; }

    /// <summary>Drawn after opaque objects, back to front, blended by alpha.</summary>
    public bool IsTransparent => Color.A < 0.999f;

    /// <summary>A layer nothing of which shows (a runner without a shirt).</summary>
    public bool IsInvisible => Color.A <= 0.001f;

    public override string ToString() => Name;
}
