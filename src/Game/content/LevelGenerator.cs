using System.Globalization;
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Game.Race;
using Vaultline.Game.Track;

namespace Vaultline.Game.Content;

/// <summary>
/// Builds "New Level N" from N alone: a start block, a course of sections drawn from the catalogue, a near-finish
/// zone, a finish line and block, fall zones, the camera rig and the runners. Higher numbers give longer courses,
/// denser and harder sections and narrower paths; the palette changes every four levels.
/// </summary>
public static class LevelGenerator
{
    public const string ScenePrefix = "New Level ";
    public const int LevelCount = 100;

    public static string SceneName(int level) => ScenePrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The level number in a level scene's name, or 0 when it is not one.</summary>
    public static int LevelOf(string sceneName) =>
        sceneName.StartsWith(ScenePrefix, StringComparison.Ordinal) &&
        int.TryParse(sceneName.AsSpan(ScenePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    public static void RegisterAll(Runtime rt)
    {
        for (int n = 1; n <= LevelCount; n++)
        {
            int level = n;
            rt.Scenes.Add(SceneName(level), r => Build(r, level));
        }
    }

    public static TrackTheme ThemeOf(int level) => TrackTheme.All[(level - 1) / 4 % TrackTheme.All.Length];

    public static void Build(Runtime rt, int level) => Build(rt, level, RaceField.BotsOf(rt));

    public static void Build(Runtime rt, int level, int bots)
    {
        var race = BuildCourse(rt, level, bots, out float width);
        RunnerLineUp.Place(rt, Vector3.Zero, bots, trackWidth: width);
        float botStart = BotStartFactor(level);
        foreach (var bot in rt.FindAllWithTag(Racer.PlayerControl.BotTag))
            bot.GetComponent<Racer.PlayerSpeedAdjust>()?.AdjustSpeed(botStart);
        var screens = Screens.LevelScreens.Build(rt, level);
        screens.levelColors = ListColors;
        race.screens = screens;
    }

    /// <summary>
    /// Everything of level <paramref name="level"/> but its runners and screens, with a start block deep enough for
    /// <paramref name="bots"/> bots; gives the width of the track after the start block.
    /// </summary>
    public static RaceSession BuildCourse(Runtime rt, int level, int bots, out float width)
    {
        if (level < 1 || level > LevelCount) throw new ArgumentOutOfRangeException(nameof(level), level, "levels are numbered 1 to 100");
        PhysicsWorld.Of(rt).Gravity = new Vector3(0f, RunnerTuning.Gravity, 0f);
        // First, so everything built after it finds the level's race.
        var race = rt.CreateEntity("RaceSession").AddComponent<RaceSession>();
        var theme = ThemeOf(level);
        var rng = new GameRandom((ulong)level * 7919UL + 13UL);
        var kit = new TrackKit(rt, theme);
        var course = new CourseWriter(kit, rng, Difficulty(level));
        rt.CreateEntity("Course").AddComponent<CourseLayout>().sections = course.Sections;

        // A big field starts in rows: the block reaches back behind the last of them.
        float back = MathF.Min(-12f, -RunnerLineUp.Depth(bots, course.Width) - 3f);
        var start = kit.Floor(back, 12f, 18f, material: theme.Block);
        start.Name = "StartCube";
        start.Tag = "StartCube";
        course.Begin(12f);

        int sections = 10 + level / 6;
        for (int i = 0; i < sections; i++) course.Next(i, sections);
        course.FinalStretch(withGun: level >= 3 && level % 3 == 0);

        float finishZ = course.Z;
        // A wide walled pen, so finished runners, who no longer steer, stay on the block.
        kit.Floor(finishZ - 0.01f, finishZ + 30f, 40f, material: theme.Block).Apply(e => { e.Name = "FinishCube"; e.Tag = "FinishCube"; });
        // Finished runners keep running until the far wall stops them, pressed by the ones behind: thick walls.
        kit.Solid("FinishWall", new Vector3(-24f, 0f, finishZ + 30f), new Vector3(24f, 6f, finishZ + 34f), theme.Wall, RunnerTuning.DecorLayer);
        kit.Solid("FinishWall", new Vector3(-24f, 0f, finishZ + 3f), new Vector3(-20f, 6f, finishZ + 30f), theme.Wall, RunnerTuning.DecorLayer);
        kit.Solid("FinishWall", new Vector3(20f, 0f, finishZ + 3f), new Vector3(24f, 6f, finishZ + 30f), theme.Wall, RunnerTuning.DecorLayer);
        var finishPoint = rt.CreateEntity("FinishPoint");
        finishPoint.Transform.Position = new Vector3(0f, 0f, finishZ + 16f);
        var near = kit.Zone<NearFinishSc>("NearFinish", new Vector3(-30f, -2f, finishZ - 34f), new Vector3(30f, 12f, finishZ + 1f));
        near.finishPoint = finishPoint.Transform;
        // As wide as the pen, so that nobody enters it without crossing the line.
        kit.Zone<FinishLineSc>("FinishLine", new Vector3(-20f, -2f, finishZ + 1.5f), new Vector3(20f, 12f, finishZ + 2.5f)).session = race;
        Decor.FinishArch(rt, theme, finishZ + 2f);
        kit.FallZone(back, finishZ + 31f);
        Scenery.Build(rt, theme, back, finishZ + 34f, (ulong)level * 104729UL + 7UL);

        race.ranking = CameraRig.Build(rt, theme).GetComponent<Classement>();
        width = course.Width;
        return race;
    }

    /// <summary>Each level's theme colour for the level list.</summary>
    public static readonly Engine.Rendering.Color[] ListColors = Enumerable.Range(1, LevelCount).Select(l => ThemeOf(l).ListColor).ToArray();

    /// <summary>
    /// The bots' speed factor at the start of level <paramref name="level"/>: a little slower on the first twenty
    /// levels, so that a player who takes the pads can win them by hand against bots that speed up all race.
    /// </summary>
    public static float BotStartFactor(int level) => 0.75f + 0.25f * Math.Clamp((level - 1) / 20f, 0f, 1f);

    /// <summary>0 for level 1 up to 1 for level 100.</summary>
    public static float Difficulty(int level) => (level - 1) / (float)(LevelCount - 1);

    private static void Apply(this Entity e, Action<Entity> f) => f(e);
}
