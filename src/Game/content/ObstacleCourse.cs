using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;

namespace Vaultline.Game.Content;

/// <summary>
/// The "Obstacle Course" scene: every obstacle kind once, in turn — a gap, a hurdle, an overhead bar, a wall to
/// climb, a wall run on the left and one on the right, a narrow beam — with five bots and the player's runner.
/// </summary>
public static class ObstacleCourse
{
    public const string SceneName = "Obstacle Course";

    public static readonly SectionKind[] Order =
    {
        SectionKind.Gap, SectionKind.Hurdles, SectionKind.Bars, SectionKind.Climb,
        SectionKind.WallRunLeft, SectionKind.WallRunRight, SectionKind.Beam,
    };

    /// <summary>Where each section starts and ends along z, as the scene builds it.</summary>
    public static IReadOnlyList<(SectionKind Kind, float Start, float End)> Layout()
    {
        var rt = new Runtime();
        return Write(rt).Sections;
    }

    public static void Build(Runtime rt)
    {
        PhysicsWorld.Of(rt).Gravity = new Vector3(0f, RunnerTuning.Gravity, 0f);
        var course = Write(rt);
        rt.CreateEntity("Course").AddComponent<CourseLayout>().sections = course.Sections;
        var kit = course.Kit;
        float end = course.Z;
        var finish = kit.Floor(end, end + 20f, 18f, material: kit.Theme.Block);
        finish.Name = "FinishCube";
        finish.Tag = "FinishCube";
        kit.Zone<CourseEndZone>("CourseEnd", new Vector3(-9f, 0f, end + 2f), new Vector3(9f, 8f, end + 3f));
        kit.FallZone(MathF.Min(-10f, -RunnerLineUp.Depth(RaceField.BotsOf(rt), 10f) - 3f), end + 20f);

        CameraRig.Build(rt, kit.Theme);
        RunnerLineUp.Place(rt, Vector3.Zero, RaceField.BotsOf(rt), trackWidth: course.Width);
        CourseStart.Add(rt);
    }

    private static CourseWriter Write(Runtime rt)
    {
        var theme = TrackTheme.All[0];
        var kit = new TrackKit(rt, theme);
        // A big field starts in rows: the block reaches back behind the last of them (measured on a narrower
        // track than the course's, so it is never short).
        float back = MathF.Min(-10f, -RunnerLineUp.Depth(RaceField.BotsOf(rt), 10f) - 3f);
        var start = kit.Floor(back, 12f, 18f, material: theme.Block);
        start.Name = "StartCube";
        start.Tag = "StartCube";
        var course = new CourseWriter(kit, new GameRandom(7), difficulty: 0.3f);
        course.Begin(12f);
        course.Straight(16f);
        foreach (var kind in Order) course.Write(kind);
        course.Straight(16f);
        return course;
    }
}
