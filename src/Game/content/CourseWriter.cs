using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Game.Content;

/// <summary>Lays a level's sections one after another along +z, sized by the level's difficulty.</summary>
public sealed class CourseWriter
{
    private readonly TrackKit kit;
    private readonly GameRandom rng;
    private readonly float d;

    public CourseWriter(TrackKit kit, GameRandom rng, float difficulty)
    {
        this.kit = kit;
        this.rng = rng;
        d = Math.Clamp(difficulty, 0f, 1f);
        Width = 12f - 4f * d;
    }

    /// <summary>Where the course has got to along z.</summary>
    public float Z { get; private set; }

    public float Width { get; }

    public TrackKit Kit => kit;

    /// <summary>Every section written so far with where it starts and ends along z.</summary>
    public List<(SectionKind Kind, float Start, float End)> Sections { get; } = new();

    public void Begin(float z) => Z = z;

    /// <summary>
    /// The obstacle kinds in the order the levels bring them in, one a level. Boost pads are no obstacle: every
    /// level has them, so that a player who steers onto them can win the early levels.
    /// </summary>
    public static readonly SectionKind[] Introduction =
    {
        SectionKind.Hurdles, SectionKind.Gap, SectionKind.Bars, SectionKind.Climb,
        SectionKind.WallRunLeft, SectionKind.WallRunRight, SectionKind.Glass, SectionKind.Beam,
    };

    /// <summary>Plain track before and after a kind's first appearance, so it is seen coming and met alone.</summary>
    public const float IntroductionRoom = 24f;

    /// <summary>From this difficulty on, sections also come in pairs with no straight between them.</summary>
    public const float CombinationsFrom = 0.1f;

    // Pairs that flow into each other: a vault into a wall run, a slide under into a climb, a gap right after a jump.
    private static readonly (SectionKind First, SectionKind Then)[] Combinations =
    {
        (SectionKind.Hurdles, SectionKind.Gap),
        (SectionKind.Hurdles, SectionKind.WallRunLeft),
        (SectionKind.Hurdles, SectionKind.WallRunRight),
        (SectionKind.Bars, SectionKind.Climb),
        (SectionKind.Bars, SectionKind.Hurdles),
    };

    private bool single;
    private bool tight;

    /// <summary>The level that first shows <paramref name="kind"/>, or 0 for a kind no level introduces.</summary>
    public static int LevelIntroducing(SectionKind kind) => kind == SectionKind.Booster ? 1 : Array.IndexOf(Introduction, kind) + 1;

    /// <summary>
    /// Writes level <paramref name="level"/>'s course over about <paramref name="length"/> units: the level's new
    /// kind first, alone between two straights, then the kinds met so far in shuffled rounds, paired into
    /// combinations as the difficulty grows.
    /// </summary>
    public void WriteLevel(int level, float length)
    {
        int known = Math.Clamp(level, 1, Introduction.Length);
        float end = Z + length;
        if (level <= Introduction.Length)
        {
            Straight(IntroductionRoom);
            single = true;
            Write(Introduction[level - 1]);
            single = false;
            Straight(IntroductionRoom);
        }
        var bag = new List<SectionKind>(known + 1);
        SectionKind? last = null;
        while (Z < end)
        {
            if (bag.Count == 0)
            {
                for (int i = 0; i < known; i++) bag.Add(Introduction[i]);
                bag.Add(SectionKind.Booster);
                Shuffle(bag);
            }
            var kind = bag[^1];
            bag.RemoveAt(bag.Count - 1);
            // Never one side-wall run straight after another on the same side,
            // and never open the course with one or with the beam: the field is still bunched up.
            bool opening = last == null && (IsWallRun(kind) || kind == SectionKind.Beam);
            if ((opening || (kind == last && IsWallRun(kind))) && bag.Count > 0)
            {
                (kind, bag[0]) = (bag[0], kind);
            }
            Write(kind);
            last = kind;
            if (d >= CombinationsFrom && rng.Value < 0.2f + 0.35f * d && Partner(kind, known) is { } then)
            {
                tight = true;
                Write(then);
                tight = false;
                last = then;
            }
        }
    }

    private static SectionKind? Partner(SectionKind first, int known)
    {
        foreach (var (a, b) in Combinations)
            if (a == first && LevelIntroducing(b) <= known) return b;
        return null;
    }

    private static bool IsWallRun(SectionKind k) => k is SectionKind.WallRunLeft or SectionKind.WallRunRight;

    private void Shuffle(List<SectionKind> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public void Write(SectionKind kind)
    {
        float start = Z;
        WriteSection(kind);
        Sections.Add((kind, start, Z));
    }

    private void WriteSection(SectionKind kind)
    {
        switch (kind)
        {
            case SectionKind.Gap: Gap(); break;
            case SectionKind.Hurdles: Hurdles(); break;
            case SectionKind.Bars: Bars(); break;
            case SectionKind.Climb: Climb(); break;
            case SectionKind.WallRunLeft: WallRun(-1); break;
            case SectionKind.WallRunRight: WallRun(1); break;
            case SectionKind.Beam: Beam(); break;
            case SectionKind.Booster: Booster(); break;
            case SectionKind.Glass: Glass(); break;
            case SectionKind.GunPickup: GunPickup(); break;
        }
    }

    /// <summary>
    /// The gun slows every bot it hits to a tenth of its speed for good, too slow to clear a gap or a hurdle, so
    /// the pickup comes only after the last obstacle, where a slowed bot can still crawl home.
    /// </summary>
    public void FinalStretch(bool withGun)
    {
        if (withGun) Write(SectionKind.GunPickup);
        Straight(18f);
    }

    public void Straight(float length)
    {
        kit.Floor(Z, Z + length, Width);
        Z += length;
    }

    private void Gap()
    {
        LeadIn(16f, 4f);
        float gap = 5f + 3f * d + rng.Range(0f, 1.5f);
        Z += gap;
        Straight(10f);
    }

    private void Hurdles() => Row(single ? 1 : 1 + rng.Range(0, 2 + (int)(2f * d)), 16f - 3f * d, z => kit.Hurdle(z, Width));

    private void Bars() => Row(single ? 1 : 1 + rng.Range(0, 1 + (int)(2f * d)), 17f - 2f * d, z => kit.Bar(z, Width));

    /// <summary>The plain track a section starts with; shorter when it follows its partner in a combination.</summary>
    private void LeadIn(float length, float inCombination) => Straight(tight ? inCombination : length);

    /// <summary>A floor with <paramref name="count"/> obstacles across it, the first 12 units in.</summary>
    private void Row(int count, float spacing, Action<float> place)
    {
        float length = 14f + spacing * count;
        kit.Floor(Z, Z + length, Width);
        for (int i = 0; i < count; i++) place(Z + 12f + i * spacing);
        Z += length;
    }

    private void Climb()
    {
        LeadIn(16f, 8f);
        float height = 4f + 2f * d;
        float length = 20f + rng.Range(0f, 6f);
        kit.ClimbBlock(Z, Z + length, Width, height);
        Z += length;
        // Runners jump off the top with whatever sideways drift they had.
        float wide = Width / 2f + 5f;
        WideLanding(-wide, wide, 24f);
    }

    /// <summary>A lane along a side wall, then the wall alone over a gap, then a wide landing.</summary>
    private void WallRun(int side)
    {
        LeadIn(8f, 3f);
        float laneWidth = 3.5f;
        float edge = side * Width / 2f;
        float laneX = edge - side * laneWidth / 2f;
        float laneMin = MathF.Min(edge, edge - side * laneWidth), laneMax = MathF.Max(edge, edge - side * laneWidth);
        Z = kit.Taper(Z, -Width / 2f, Width / 2f, laneMin, laneMax, maxStep: 0.8f);
        float laneEnd = Z + 12f;
        kit.Floor(Z, laneEnd, laneWidth, x: laneX);
        float gap = 16f + 6f * d;
        kit.SideWall(Z + 5f, laneEnd + gap - 2f, edge, side);
        Z = laneEnd + gap;
        // Runners leave the wall still steering toward it and drift that way after their float: the landing
        // reaches further out on the wall side.
        float outer = edge + side * 6f;
        WideLanding(MathF.Min(-edge, outer), MathF.Max(-edge, outer), 14f);
    }

    /// <summary>A floor from <paramref name="min"/> to <paramref name="max"/> across that catches drifting runners, then narrows back to the track.</summary>
    private void WideLanding(float min, float max, float length)
    {
        kit.Floor(Z, Z + length, max - min, x: (min + max) / 2f);
        Z = kit.Taper(Z + length, min, max, -Width / 2f, Width / 2f, maxStep: 2f);
    }

    private void Beam()
    {
        Straight(8f);
        float beam = 3f - 0.9f * d;
        // A gentle funnel: the bots have to find the middle before the beam starts.
        Z = kit.Taper(Z, -Width / 2f, Width / 2f, -beam / 2f, beam / 2f, maxStep: 0.7f);
        float length = 18f + 18f * d;
        kit.Floor(Z, Z + length, beam, material: kit.Theme.Beam);
        Z += length;
        Straight(12f);
    }

    private void Booster()
    {
        float length = 34f;
        kit.Floor(Z, Z + length, Width);
        // Off the middle once it is no longer new, so the boost goes to whoever steers onto it.
        float x = single ? 0f : (rng.Value < 0.5f ? -1f : 1f) * (Width / 4f);
        TrackObjects.BoosterPad(kit, new Vector3(x, 0f, Z + 20f), Width);
        Z += length;
    }

    private void Glass()
    {
        float length = 26f;
        kit.Floor(Z, Z + length, Width);
        TrackObjects.GlassPane(kit, Z + 14f, Width);
        Z += length;
    }

    private void GunPickup()
    {
        float length = 24f;
        kit.Floor(Z, Z + length, Width);
        TrackObjects.GunPickup(kit, new Vector3(0f, 0f, Z + 12f));
        Z += length;
    }
}
