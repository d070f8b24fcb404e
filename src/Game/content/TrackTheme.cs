using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Content;

/// <summary>A level's palette: track, obstacles and walls in contrasting colours so every obstacle reads from afar.</summary>
public sealed class TrackTheme
{
    public TrackTheme(string name, Color sky, Color track, Color trackEdge, Color obstacle, Color wall, Color block)
    {
        Name = name;
        Sky = sky;
        Track = new Material(name + "/Track", track) { SecondaryColor = trackEdge, Pattern = MaterialPattern.Stripes, PatternScale = 0.25f };
        Obstacle = new Material(name + "/Obstacle", obstacle) { SecondaryColor = Color.White, Pattern = MaterialPattern.Stripes, PatternScale = 1.2f };
        Wall = new Material(name + "/Wall", wall) { SecondaryColor = wall * 0.8f, Pattern = MaterialPattern.Checks, PatternScale = 0.5f };
        Block = new Material(name + "/Block", block) { SecondaryColor = Color.White, Pattern = MaterialPattern.Checks, PatternScale = 0.5f };
        Beam = new Material(name + "/Beam", obstacle * 0.85f);
    }

    public string Name { get; }
    public Color Sky { get; }
    public Material Track { get; }
    public Material Obstacle { get; }
    public Material Wall { get; }
    public Material Block { get; }
    public Material Beam { get; }

    public static readonly TrackTheme[] All =
    {
        new("Candy", new Color(0.55f, 0.8f, 1f), new Color(0.36f, 0.42f, 0.95f), new Color(0.46f, 0.52f, 1f), new Color(1f, 0.35f, 0.3f), new Color(1f, 0.75f, 0.2f), new Color(0.2f, 0.85f, 0.55f)),
        new("Sunset", new Color(1f, 0.72f, 0.55f), new Color(0.55f, 0.25f, 0.6f), new Color(0.65f, 0.33f, 0.7f), new Color(1f, 0.85f, 0.15f), new Color(0.2f, 0.75f, 0.9f), new Color(1f, 0.45f, 0.3f)),
        new("Mint", new Color(0.7f, 0.95f, 0.9f), new Color(0.15f, 0.6f, 0.55f), new Color(0.2f, 0.7f, 0.62f), new Color(1f, 0.4f, 0.6f), new Color(0.95f, 0.55f, 0.15f), new Color(0.3f, 0.4f, 0.95f)),
        new("Lava", new Color(0.98f, 0.6f, 0.4f), new Color(0.3f, 0.3f, 0.35f), new Color(0.4f, 0.4f, 0.45f), new Color(1f, 0.55f, 0.05f), new Color(0.85f, 0.2f, 0.25f), new Color(0.95f, 0.85f, 0.2f)),
        new("Ice", new Color(0.8f, 0.92f, 1f), new Color(0.55f, 0.75f, 0.95f), new Color(0.7f, 0.85f, 1f), new Color(0.9f, 0.25f, 0.55f), new Color(0.25f, 0.35f, 0.8f), new Color(0.4f, 0.9f, 0.9f)),
        new("Jungle", new Color(0.6f, 0.9f, 0.7f), new Color(0.35f, 0.6f, 0.2f), new Color(0.45f, 0.7f, 0.28f), new Color(0.95f, 0.45f, 0.1f), new Color(0.55f, 0.35f, 0.2f), new Color(1f, 0.9f, 0.3f)),
        new("Night", new Color(0.25f, 0.3f, 0.55f), new Color(0.2f, 0.22f, 0.4f), new Color(0.3f, 0.32f, 0.52f), new Color(0.2f, 0.95f, 0.8f), new Color(0.95f, 0.3f, 0.8f), new Color(1f, 0.85f, 0.3f)),
    };
}
