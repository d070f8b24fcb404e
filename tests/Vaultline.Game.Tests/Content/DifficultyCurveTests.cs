/*
 * Loads real level scenes and reads back the section list of the scene's CourseLayout and the
 * entities standing in its runtime. The tests of new kinds and of pairs measure the spacing of
 * sections along z, and the piece counts check that what a section declares is what was built
 * there. Each call to Level makes a runtime of its own, so the tests share no built state and can
 * load levels in any order. The showcase test compares course lengths, and the repeat test
 * compares two builds of one level as text.
 */
using Vaultline.Engine.Core;
using Vaultline.Game.Content;
using Vaultline.Game.Track;

namespace Vaultline.Game.Tests.Content;

/// <summary>
/// The hundred levels as a curve: each obstacle kind arrives on a level of its own, first met alone on a straight,
/// later ones pair kinds, narrow the track and put the boost pads off the middle; a level is the same every time.
/// </summary>
public sealed class DifficultyCurveTests
{
    /// <summary>
    /// Keeps the runtime beside the sections, so that a test can match a section's z range with the
    /// entities built in it.
    /// </summary>
    private sealed record Built(Runtime Rt, List<(SectionKind Kind, float Start, float End)> Sections);

    /// <summary>
    /// Registers the content before asking for the scene by name. No tick runs afterwards, so the
    /// tests see the course just as loading left it.
    /// </summary>
    private static Built Level(int level)
    {
        var rt = new Runtime(1);
        GameContent.Register(rt);
        Assert.True(rt.LoadSceneImmediately(LevelGenerator.SceneName(level)));
        return new Built(rt, rt.FindComponent<CourseLayout>()!.sections);
    }

    // What each kind builds, by the names of the pieces: exactly one of them marks the kind met alone.
    private static string PieceOf(SectionKind kind) => kind switch
    {
        SectionKind.Hurdles => "Hurdle",
        SectionKind.Bars => "Bar",
        SectionKind.Climb => "Climb",
        SectionKind.WallRunLeft or SectionKind.WallRunRight => "Wall",
        SectionKind.Booster => "Booster",
        SectionKind.Glass => "Glass",
        SectionKind.Gap or SectionKind.Beam => "",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no piece known for this kind"),
    };

    /// <summary>
    /// Name prefixes to count around a section. For a Gap or a Beam PieceOf gives none of these, so
    /// zero is expected of each.
    /// </summary>
    private static readonly string[] Pieces = { "Hurdle", "Bar", "Climb", "Wall", "Booster", "Glass" };

    /// <summary>
    /// Only an entity's position decides, with both ends of the range included; how far the piece
    /// reaches is not looked at.
    /// </summary>
    private static int CountPieces(Runtime rt, string piece, float z0, float z1)
    {
        int n = 0;
        foreach (var e in rt.Entities)
        {
            // The added space stops a prefix from matching a longer word: "Bar" counts "Bar 1" but
            // not "Barrier 1".
            if (!e.IsAlive || !e.Name.StartsWith(piece + " ", StringComparison.Ordinal)) continue;
            float z = e.Transform.Position.Z;
            if (z >= z0 && z <= z1) n++;
        }
        return n;
    }

    [Fact]
    public void EachObstacleKind_ArrivesOnItsOwnLevel_AloneOnAStraight()
    {
        // Level on which each kind was first seen. The levels must run upwards from 1, since a
        // kind is new only if no lower level had it.
        var firstLevel = new Dictionary<SectionKind, int>();
        for (int level = 1; level <= CourseWriter.Introduction.Length + 3; level++)
        {
            var built = Level(level);
            // Boost pads and the gun are no obstacles: they come with every level, and with the later ones.
            var kinds = built.Sections.Select(s => s.Kind).Where(k => k is not (SectionKind.GunPickup or SectionKind.Booster)).Distinct().ToList();
            var fresh = kinds.Where(k => !firstLevel.ContainsKey(k)).ToList();
            // One new kind a level while there are new kinds to bring, none after.
            Assert.Equal(level <= CourseWriter.Introduction.Length ? 1 : 0, fresh.Count);
            if (fresh.Count == 0) continue;
            var kind = fresh[0];
            firstLevel[kind] = level;

            // The spacing is measured around the first section of the new kind. Its neighbours may
            // be gun or booster sections, which kinds leaves out but Sections still holds.
            int at = built.Sections.FindIndex(s => s.Kind == kind);
            var (_, start, end) = built.Sections[at];
            // With no section before it, the straight is measured from z 12, so a first section
            // starting at 32 has exactly 20 units.
            float before = at == 0 ? start - 12f : start - built.Sections[at - 1].End;
            float after = at + 1 < built.Sections.Count ? built.Sections[at + 1].Start - end : float.PositiveInfinity;
            Assert.True(before >= 20f, $"level {level}: {kind} has only {before:0.0} units of straight before it");
            Assert.True(after >= 20f, $"level {level}: {kind} has only {after:0.0} units of straight after it");
            foreach (var piece in Pieces)
            {
                // The window is the section plus the 20 units on either side just shown to be free
                // of other sections, so only the kind's own piece may stand in it.
                int expected = piece == PieceOf(kind) ? 1 : 0;
                Assert.True(expected == CountPieces(built.Rt, piece, start - 20f, end + 20f),
                    $"level {level}: {CountPieces(built.Rt, piece, start - 20f, end + 20f)} '{piece}' pieces around the first {kind}, expected {expected}");
            }
        }
        Assert.Equal(CourseWriter.Introduction.Length, firstLevel.Count);
    }

    [Fact]
    public void LaterLevels_PairKinds_NarrowTheTrack_AndPutBoostPadsOffTheMiddle()
    {
        int pairs = 0;
        var pairKinds = new HashSet<(SectionKind, SectionKind)>();
        int pads = 0;
        // Samples eleven levels: 20, 28, 36 and so on up to 100. The totals run over all of them,
        // so no single level has to hold every pairing.
        for (int level = 20; level <= 100; level += 8)
        {
            var built = Level(level);
            var s = built.Sections;
            // Touching and overlapping sections both count as a pair, since an overlap gives a
            // negative distance. The order within a pair is kept: Hurdles then Gap is another
            // entry than Gap then Hurdles.
            for (int i = 1; i < s.Count; i++)
                if (s[i].Start - s[i - 1].End < 0.01f && s[i].Kind != SectionKind.GunPickup)
                {
                    pairs++;
                    pairKinds.Add((s[i - 1].Kind, s[i].Kind));
                }
            var found = new List<BoosterSc>();
            built.Rt.FindComponents(found);
            foreach (var pad in found)
            {
                pads++;
                Assert.True(MathF.Abs(pad.Transform.Position.X) > 1f, $"level {level}: a boost pad sits in the middle of the track at x {pad.Transform.Position.X:0.0}");
            }
        }
        Assert.True(pairs >= 10, $"only {pairs} sections follow another without a straight between them");
        Assert.Contains((SectionKind.Hurdles, SectionKind.Gap), pairKinds);
        Assert.Contains((SectionKind.Bars, SectionKind.Climb), pairKinds);
        Assert.True(pairKinds.Contains((SectionKind.Hurdles, SectionKind.WallRunLeft)) || pairKinds.Contains((SectionKind.Hurdles, SectionKind.WallRunRight)));
        // Without a pad in any sampled level, the position check in the loop would have passed
        // without testing anything.
        Assert.True(pads > 0);

        // The two writers differ only in the difficulty they are given, so a difference in Width
        // comes from that alone.
        Assert.True(new CourseWriter(new TrackKit(new Runtime(), TrackTheme.All[0]), new GameRandom(1), LevelGenerator.Difficulty(100)).Width
            < new CourseWriter(new TrackKit(new Runtime(), TrackTheme.All[0]), new GameRandom(1), LevelGenerator.Difficulty(1)).Width);
    }

    [Fact]
    public void EveryTenthLevel_IsALongerShowcase()
    {
        for (int level = 10; level <= 100; level += 10)
        {
            // Levels 10 to 90 are compared with the level after them, level 100 with 99.
            Assert.True(LevelGenerator.CourseLength(level) > LevelGenerator.CourseLength(level + (level < 100 ? 1 : -1)),
                $"level {level} is no longer than its neighbour");
        }
        // Checks the built courses too: the last section has to end further along z, not just the
        // computed length be greater.
        var showcase = Level(30).Sections;
        var next = Level(31).Sections;
        Assert.True(showcase[^1].End > next[^1].End, "the showcase course ends before the next level's");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(47)]
    [InlineData(100)]
    public void ALevel_IsBuiltTheSameEveryTime(int level)
    {
        // One line per live entity in the runtime's own order, so a changed order fails as well.
        // The R format keeps every float exact, so rounding hides no small difference. Rotation
        // and y scale are not compared.
        static string Fingerprint(Runtime rt) => string.Join("\n", rt.Entities.Where(e => e.IsAlive)
            .Select(e => $"{e.Name} {e.Transform.Position.X:R} {e.Transform.Position.Y:R} {e.Transform.Position.Z:R} {e.Transform.LocalScale.X:R} {e.Transform.LocalScale.Z:R}"));
        Assert.Equal(Fingerprint(Level(level).Rt), Fingerprint(Level(level).Rt));
    }
}
