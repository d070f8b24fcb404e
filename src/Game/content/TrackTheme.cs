/*
 * Builds the table of level looks once, when the type is initialised, so readers share the same
 * theme and material objects. The constructor turns the base colours into the striped and checked
 * materials of the course. Each entry's object initializer then adds the scenery and overrides the
 * light and fog defaults where the theme differs. Scenery materials come from two helpers, Flat
 * for ordinary surfaces and Glow for emissive ones. Levels go through the table in order, so
 * moving an entry changes which level gets which look.
 */
using System.Numerics;
using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Content;

/// <summary>
/// A level's look: its sky, sun and fog, the track, obstacles and walls in contrasting colours so every obstacle
/// reads from afar, and the scenery around the course (a ground or water plane far below, distant landforms,
/// clouds and the objects that pass by beside the track).
/// </summary>
public sealed class TrackTheme
{
    /// <summary>
    /// The seven colours share one type, so swapping two still compiles and only shows on screen.
    /// Init properties already hold their defaults when this body runs, but an entry's initializer
    /// runs after it: nothing here may depend on Ground, Landform or the other required members.
    /// </summary>
    public TrackTheme(string name, SceneryStyle style, Color sky, Color skyTop, Color track, Color trackEdge, Color obstacle, Color wall, Color block)
    {
        Name = name;
        Style = style;
        Sky = sky;
        SkyTop = skyTop;
        // The edge is the second stripe colour. Each entry makes it a little lighter than the
        // track, so these stripes stay calm beside the white ones on obstacles.
        Track = new Material(name + "/Track", track) { SecondaryColor = trackEdge, Pattern = MaterialPattern.Stripes, PatternScale = 0.25f };
        Obstacle = new Material(name + "/Obstacle", obstacle) { SecondaryColor = Color.White, Pattern = MaterialPattern.Stripes, PatternScale = 1.2f };
        // The second check colour is derived, so a new wall colour needs no matching shade:
        // Meadow's 1, 0.75, 0.2 gives 0.8, 0.6, 0.16.
        Wall = new Material(name + "/Wall", wall) { SecondaryColor = wall * 0.8f, Pattern = MaterialPattern.Checks, PatternScale = 0.5f };
        Block = new Material(name + "/Block", block) { SecondaryColor = Color.White, Pattern = MaterialPattern.Checks, PatternScale = 0.5f };
        // A darker relative of the obstacle colour: Meadow's 1, 0.35, 0.3 becomes about 0.85, 0.3,
        // 0.26. No pattern is set, so the material's own defaults apply.
        Beam = new Material(name + "/Beam", obstacle * 0.85f);
    }

    /// <summary>
    /// Also the prefix of the course material names. Scenery names are typed out per entry, so
    /// "City at dusk/Track" sits beside "City/Skyline", and renaming a theme changes only the first
    /// kind.
    /// </summary>
    public string Name { get; }

    /// <summary>
    /// No colour is derived from this. The side materials are picked to suit it, such as trunk and
    /// leaves for Meadow, so change them together.
    /// </summary>
    public SceneryStyle Style { get; }

    /// <summary>The horizon: the camera's background and the colour the fog fades into.</summary>
    public Color Sky { get; }

    /// <summary>
    /// The colour high above the horizon. Fog fades into Sky and not into this, so the two may
    /// differ strongly, as in City at dusk.
    /// </summary>
    public Color SkyTop { get; }

    /// <summary>
    /// The way the light travels, hence the negative Y in every theme, scaled to length 1: this
    /// vector is about 1.17 long and becomes roughly 0.30, -0.85, 0.43. Normalise a new value too.
    /// Meadow and Candy keep this default; City at dusk has the shallowest angle.
    /// </summary>
    public Vector3 SunDirection { get; init; } = Vector3.Normalize(new Vector3(0.35f, -1f, 0.5f));

    /// <summary>
    /// Every entry in the table sets its own, so tune a level's sun there and not here.
    /// </summary>
    public Color SunColor { get; init; } = new(0.56f, 0.54f, 0.5f);

    /// <summary>
    /// Meadow, Beach and Desert keep this default, so changing it alters those three.
    /// </summary>
    public Color SkyAmbient { get; init; } = new(0.5f, 0.54f, 0.62f);

    /// <summary>
    /// Only City at dusk, Night and Volcano replace this default.
    /// </summary>
    public Color GroundAmbient { get; init; } = new(0.36f, 0.33f, 0.32f);

    /// <summary>
    /// Must stay below FogEnd. City at dusk, Night and Volcano set both ends, so their fog range
    /// shrinks from the default 200 to 190, 180 and 175.
    /// </summary>
    public float FogStart { get; init; } = 60f;

    public float FogEnd { get; init; } = 260f;

    public Material Track { get; }
    public Material Obstacle { get; }
    public Material Wall { get; }
    public Material Block { get; }
    public Material Beam { get; }

    /// <summary>The ground or water far below the track, painted by the host under the horizon like the sky above it.</summary>
    public required Color Ground { get; init; }

    /// <summary>Hills, mountains, dunes or a skyline around the horizon.</summary>
    public required Material Landform { get; init; }

    /// <summary>
    /// The things in the sky, which in Night are stars. Their fog share is 0.25 to 0.35, so they
    /// stand out instead of melting into the horizon colour.
    /// </summary>
    public required Material Cloud { get; init; }

    /// <summary>The objects beside the track: trunks, posts, stems or walls, and what they carry.</summary>
    public required Material SideMain { get; init; }

    /// <summary>
    /// Flat under full fog in six themes; Night's lamp and Volcano's ember glow and take less fog.
    /// </summary>
    public required Material SideTop { get; init; }

    /// <summary>The colour the level list shows for a level of this theme.</summary>
    public Color ListColor => Track.Color;

    /// <summary>Meadow, beach, ice, desert, city at dusk, night, candy and volcano, in the order the levels go through them.</summary>
    public static readonly TrackTheme[] All =
    {
        new("Meadow", SceneryStyle.Meadow, new Color(0.74f, 0.9f, 1f), new Color(0.28f, 0.56f, 0.98f),
            new Color(0.36f, 0.42f, 0.95f), new Color(0.46f, 0.52f, 1f), new Color(1f, 0.35f, 0.3f), new Color(1f, 0.75f, 0.2f), new Color(0.98f, 0.95f, 0.9f))
        {
            // Meadow sets no sun direction, ambient colours or fog distances and so runs on the
            // defaults. The five required members cannot be left out: the compiler rejects such an
            // entry.
            SunColor = new Color(0.6f, 0.57f, 0.5f),
            Ground = new Color(0.38f, 0.72f, 0.3f),
            Landform = Flat("Meadow/Hills", new Color(0.3f, 0.62f, 0.32f), fog: 0.8f),
            Cloud = Flat("Meadow/Cloud", new Color(1f, 1f, 1f), fog: 0.25f),
            SideMain = Flat("Meadow/Trunk", new Color(0.5f, 0.33f, 0.2f)),
            SideTop = Flat("Meadow/Leaves", new Color(0.2f, 0.6f, 0.25f), new Color(0.25f, 0.68f, 0.3f), MaterialPattern.Dots, 0.4f),
        },
        new("Beach", SceneryStyle.Beach, new Color(0.8f, 0.93f, 0.98f), new Color(0.16f, 0.62f, 0.95f),
            new Color(0.98f, 0.82f, 0.55f), new Color(1f, 0.88f, 0.66f), new Color(0.95f, 0.25f, 0.45f), new Color(0.1f, 0.65f, 0.75f), new Color(0.2f, 0.5f, 0.95f))
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.35f)),
            SunColor = new Color(0.64f, 0.6f, 0.5f),
            Ground = new Color(0.1f, 0.6f, 0.78f),
            Landform = Flat("Beach/Islands", new Color(0.95f, 0.85f, 0.6f), fog: 0.8f),
            Cloud = Flat("Beach/Cloud", new Color(1f, 1f, 1f), fog: 0.25f),
            SideMain = Flat("Beach/Palm", new Color(0.7f, 0.52f, 0.32f), new Color(0.6f, 0.43f, 0.26f), MaterialPattern.Stripes, 1.2f),
            SideTop = Flat("Beach/Fronds", new Color(0.2f, 0.7f, 0.3f)),
        },
        new("Ice", SceneryStyle.Ice, new Color(0.86f, 0.94f, 1f), new Color(0.45f, 0.68f, 0.95f),
            new Color(0.38f, 0.6f, 0.92f), new Color(0.5f, 0.7f, 0.98f), new Color(0.9f, 0.25f, 0.55f), new Color(0.25f, 0.35f, 0.8f), new Color(0.4f, 0.9f, 0.9f))
        {
            SunDirection = Vector3.Normalize(new Vector3(0.6f, -0.7f, 0.4f)),
            SunColor = new Color(0.5f, 0.55f, 0.62f),
            SkyAmbient = new Color(0.58f, 0.64f, 0.74f),
            Ground = new Color(0.92f, 0.96f, 1f),
            Landform = Flat("Ice/Peaks", new Color(0.78f, 0.86f, 0.98f), fog: 0.8f),
            Cloud = Flat("Ice/Cloud", new Color(0.96f, 0.98f, 1f), fog: 0.3f),
            SideMain = Flat("Ice/Crystal", new Color(0.55f, 0.85f, 1f)),
            SideTop = Flat("Ice/Floe", new Color(0.95f, 0.98f, 1f)),
        },
        new("Desert", SceneryStyle.Desert, new Color(1f, 0.9f, 0.72f), new Color(0.35f, 0.62f, 0.95f),
            new Color(0.75f, 0.35f, 0.2f), new Color(0.85f, 0.45f, 0.28f), new Color(0.2f, 0.55f, 0.95f), new Color(0.95f, 0.8f, 0.3f), new Color(0.3f, 0.75f, 0.45f))
        {
            SunDirection = Vector3.Normalize(new Vector3(0.2f, -1f, 0.3f)),
            SunColor = new Color(0.68f, 0.6f, 0.46f),
            Ground = new Color(0.93f, 0.78f, 0.5f),
            Landform = Flat("Desert/Mesa", new Color(0.8f, 0.45f, 0.28f), new Color(0.72f, 0.38f, 0.24f), MaterialPattern.Stripes, 0.08f, fog: 0.8f),
            Cloud = Flat("Desert/Cloud", new Color(1f, 0.98f, 0.94f), fog: 0.3f),
            SideMain = Flat("Desert/Cactus", new Color(0.3f, 0.6f, 0.3f), new Color(0.25f, 0.52f, 0.26f), MaterialPattern.Stripes, 2f),
            SideTop = Flat("Desert/Rock", new Color(0.78f, 0.5f, 0.32f)),
        },
        new("City at dusk", SceneryStyle.City, new Color(1f, 0.62f, 0.45f), new Color(0.3f, 0.2f, 0.5f),
            new Color(0.28f, 0.28f, 0.36f), new Color(0.36f, 0.36f, 0.45f), new Color(1f, 0.8f, 0.1f), new Color(0.2f, 0.8f, 0.95f), new Color(1f, 0.4f, 0.55f))
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.8f, -0.35f, 0.45f)),
            SunColor = new Color(0.7f, 0.45f, 0.32f),
            SkyAmbient = new Color(0.45f, 0.4f, 0.55f),
            GroundAmbient = new Color(0.3f, 0.25f, 0.3f),
            FogStart = 50f,
            FogEnd = 240f,
            Ground = new Color(0.22f, 0.2f, 0.28f),
            Landform = Flat("City/Skyline", new Color(0.35f, 0.25f, 0.45f), fog: 0.8f),
            Cloud = Flat("City/Cloud", new Color(1f, 0.7f, 0.6f), fog: 0.3f),
            SideMain = Flat("City/Tower", new Color(0.42f, 0.38f, 0.55f), new Color(1f, 0.85f, 0.45f), MaterialPattern.Checks, 0.5f),
            SideTop = Flat("City/Roof", new Color(0.95f, 0.35f, 0.4f)),
        },
        new("Night", SceneryStyle.Night, new Color(0.2f, 0.24f, 0.45f), new Color(0.03f, 0.04f, 0.14f),
            new Color(0.2f, 0.22f, 0.4f), new Color(0.3f, 0.32f, 0.52f), new Color(0.2f, 0.95f, 0.8f), new Color(0.95f, 0.3f, 0.8f), new Color(1f, 0.85f, 0.3f))
        {
            SunDirection = Vector3.Normalize(new Vector3(0.3f, -0.8f, -0.5f)),
            SunColor = new Color(0.42f, 0.45f, 0.6f),
            SkyAmbient = new Color(0.42f, 0.46f, 0.62f),
            GroundAmbient = new Color(0.26f, 0.24f, 0.36f),
            FogStart = 50f,
            FogEnd = 230f,
            Ground = new Color(0.1f, 0.14f, 0.24f),
            Landform = Flat("Night/Hills", new Color(0.12f, 0.14f, 0.3f), fog: 0.8f),
            Cloud = Glow("Night/Star", new Color(1f, 0.97f, 0.8f)),
            SideMain = Flat("Night/Post", new Color(0.3f, 0.3f, 0.4f)),
            SideTop = Glow("Night/Lamp", new Color(1f, 0.85f, 0.45f)),
        },
        new("Candy", SceneryStyle.Candy, new Color(1f, 0.86f, 0.95f), new Color(0.62f, 0.55f, 1f),
            new Color(0.98f, 0.5f, 0.72f), new Color(1f, 0.62f, 0.8f), new Color(0.3f, 0.4f, 0.95f), new Color(0.35f, 0.85f, 0.75f), new Color(1f, 0.88f, 0.3f))
        {
            SunColor = new Color(0.6f, 0.55f, 0.56f),
            SkyAmbient = new Color(0.56f, 0.5f, 0.62f),
            Ground = new Color(0.98f, 0.75f, 0.88f),
            Landform = Flat("Candy/Hills", new Color(0.75f, 0.55f, 0.95f), new Color(0.85f, 0.7f, 1f), MaterialPattern.Stripes, 0.05f, fog: 0.8f),
            Cloud = Flat("Candy/Cloud", new Color(1f, 0.95f, 1f), fog: 0.25f),
            SideMain = Flat("Candy/Stick", new Color(1f, 1f, 1f), new Color(1f, 0.35f, 0.45f), MaterialPattern.Stripes, 1f),
            SideTop = Flat("Candy/Swirl", new Color(1f, 0.45f, 0.6f), new Color(1f, 0.95f, 0.6f), MaterialPattern.Stripes, 0.6f),
        },
        new("Volcano", SceneryStyle.Volcano, new Color(0.95f, 0.55f, 0.35f), new Color(0.3f, 0.12f, 0.12f),
            new Color(0.3f, 0.3f, 0.35f), new Color(0.4f, 0.4f, 0.45f), new Color(1f, 0.55f, 0.05f), new Color(0.85f, 0.2f, 0.25f), new Color(0.95f, 0.85f, 0.2f))
        {
            SunDirection = Vector3.Normalize(new Vector3(0.5f, -0.8f, 0.2f)),
            SunColor = new Color(0.7f, 0.45f, 0.3f),
            SkyAmbient = new Color(0.5f, 0.4f, 0.4f),
            GroundAmbient = new Color(0.45f, 0.25f, 0.15f),
            FogStart = 45f,
            FogEnd = 220f,
            Ground = new Color(1f, 0.4f, 0.08f),
            Landform = Flat("Volcano/Peaks", new Color(0.22f, 0.16f, 0.16f), fog: 0.8f),
            Cloud = Flat("Volcano/Smoke", new Color(0.4f, 0.35f, 0.35f), fog: 0.3f),
            SideMain = Flat("Volcano/Basalt", new Color(0.2f, 0.18f, 0.2f)),
            SideTop = Glow("Volcano/Ember", new Color(1f, 0.5f, 0.1f)),
        },
    };

    /// <summary>
    /// Without a second colour both colours are equal, so a pattern would not show. The fog share
    /// comes last and is passed by name to skip the pattern: landforms take 0.8 to keep some colour
    /// in the distance, while side objects take the full 1.
    /// </summary>
    private static Material Flat(string name, Color color, Color? second = null, MaterialPattern pattern = MaterialPattern.Solid, float scale = 1f, float fog = 1f) =>
        new(name, color) { SecondaryColor = second ?? color, Pattern = pattern, PatternScale = scale, FogAmount = fog };

    /// <summary>
    /// Fixes the fog share at 0.35, so lights carry further through the fog than flat objects
    /// beside them. Its callers give only a name and a colour, which makes them solid.
    /// </summary>
    private static Material Glow(string name, Color color, Color? second = null, MaterialPattern pattern = MaterialPattern.Solid, float scale = 1f) =>
        new(name, color) { SecondaryColor = second ?? color, Pattern = pattern, PatternScale = scale, Emissive = true, FogAmount = 0.35f };
}
