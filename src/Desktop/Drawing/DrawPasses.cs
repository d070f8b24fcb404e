namespace Vaultline.Desktop.Drawing;

/// <summary>Parts of a frame that the draw benchmark can leave out one at a time, to see what each costs.</summary>
[Flags]
public enum DrawPasses
{
    None = 0,
    Sky = 1,
    Scenery = 2,
    Track = 4,
    Runners = 8,
    Shadows = 16,
    SeeThrough = 32,
    Interface = 64,
    /// <summary>Light, patterns, bevels and fog; left out, every surface shows its base colour alone.</summary>
    Shading = 128,
    All = Sky | Scenery | Track | Runners | Shadows | SeeThrough | Interface | Shading,
}
