using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content;
using Vaultline.Game.Tests.Racing;

namespace Vaultline.Game.Tests.Content;

/// <summary>Every theme's world around the course: built, merged into a few draw calls, and out of the physics.</summary>
// Building all hundred levels makes garbage; it must not land inside the frames the allocation test counts.
[Collection(WholeRaces.Name)]
public sealed class SceneryTests
{
    /// <summary>Draw calls the scenery may cost a level: a few per theme, however long its course.</summary>
    private const int DrawCallBudget = 10;

    /// <summary>
    /// Triangles the scenery may cost a level, all of it in view from the start line: what the software-drawn window
    /// holds beside the track, the runners and the interface at its frame rate, on the longest course too.
    /// </summary>
    private const int TriangleBudget = 24000;

    // The host draws a mesh in chunks of at most this many vertices (16-bit indices).
    private const int ChunkVertices = 65535;

    public static TheoryData<int> OneLevelPerTheme()
    {
        var data = new TheoryData<int>();
        var seen = new HashSet<TrackTheme>();
        for (int level = 1; level <= LevelGenerator.LevelCount; level++)
            if (seen.Add(LevelGenerator.ThemeOf(level))) data.Add(level);
        // The longest course too, where the most scenery stands, and a showcase, whose side objects stand closer.
        data.Add(LevelGenerator.LevelCount);
        data.Add(80);
        return data;
    }

    private static Runtime Level(int level)
    {
        var rt = new Runtime(1);
        GameContent.Register(rt);
        Assert.True(rt.LoadSceneImmediately(LevelGenerator.SceneName(level)));
        rt.Tick(1f / 60f);
        return rt;
    }

    [Theory]
    [MemberData(nameof(OneLevelPerTheme))]
    public void EachTheme_BuildsItsSceneryWithinTheDrawCallAndTriangleBudgets(int level)
    {
        var rt = Level(level);
        var theme = LevelGenerator.ThemeOf(level);
        var root = rt.Find(Scenery.RootName);
        Assert.NotNull(root);

        var (drawCalls, triangles, merged) = Measure(rt, root!);

        Assert.InRange(drawCalls, 1, DrawCallBudget);
        Assert.True(triangles <= TriangleBudget, $"{triangles} triangles of scenery, over the budget of {TriangleBudget}");

        // What makes the world: landforms on the horizon, clouds, and objects beside the whole course that pass by.
        var course = rt.FindComponent<CourseLayout>()!.sections;
        float start = course[0].Start, finish = course[^1].End;
        foreach (var (m, least) in new[] { (theme.Landform, 20), (theme.Cloud, 40), (theme.SideMain, 60), (theme.SideTop, 30) })
        {
            Assert.True(merged.TryGetValue(m, out var group), $"no {m.Name} in the scenery");
            Assert.True(group.Parts >= least, $"only {group.Parts} parts of {m.Name}");
            Assert.True(group.Mesh.TriangleCount > 0);
        }
        var side = merged[theme.SideMain].Mesh.Bounds;
        Assert.True(side.Min.Z < start && side.Max.Z > finish, $"side objects stand from {side.Min.Z} to {side.Max.Z}, the course runs from {start} to {finish}");
        // The ground or water plane far below, painted by the host.
        var light = Camera.Main(rt)!.GetComponent<SceneLighting>()!;
        Assert.Equal(theme.Ground, light.GroundColor);
        Assert.True(light.GroundHeight < -10f);
    }

    [Fact]
    public void EveryLevel_KeepsItsSceneryWithinTheBudgets()
    {
        // The long levels and the showcases of a theme with heavy side objects are where a budget breaks first.
        var over = new List<string>();
        for (int level = 1; level <= LevelGenerator.LevelCount; level++)
        {
            var rt = Level(level);
            var (drawCalls, triangles, _) = Measure(rt, rt.Find(Scenery.RootName)!);
            if (drawCalls > DrawCallBudget || triangles > TriangleBudget)
                over.Add($"level {level} ({LevelGenerator.ThemeOf(level).Name}): {triangles} triangles in {drawCalls} draw calls");
        }
        Assert.True(over.Count == 0, string.Join("\n", over));
    }

    /// <summary>The scenery's merged meshes as the window draws them: draw calls, triangles, and per material its parts and mesh.</summary>
    private static (int DrawCalls, int Triangles, Dictionary<Material, (int Parts, Mesh Mesh)> Merged) Measure(Runtime rt, Entity root)
    {
        int drawCalls = 0, triangles = 0;
        var merged = new Dictionary<Material, (int Parts, Mesh Mesh)>();
        foreach (var e in rt.Entities)
        {
            if (!e.IsAlive || !e.ActiveInHierarchy || !IsUnder(e, root)) continue;
            var mesh = e.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null) continue;
            var material = e.GetComponent<MeshRenderer>()!.Material!;
            drawCalls += (mesh.Vertices.Length + ChunkVertices - 1) / ChunkVertices;
            triangles += mesh.TriangleCount;
            int parts = 0;
            for (int i = 0; i < e.Transform.ChildCount; i++)
                if (!e.Transform.GetChild(i).Entity.ActiveSelf) parts++;
            merged[material] = (parts, mesh);
        }
        return (drawCalls, triangles, merged);
    }

    [Fact]
    public void Scenery_StandsOutsideThePhysics_SoRunnersAndSensorsNeverMeetIt()
    {
        var rt = Level(2);
        var physics = PhysicsWorld.Of(rt);
        // Straight down beside the track, where the side objects stand, and at the ground plane.
        for (float z = 0f; z < 300f; z += 7f)
            foreach (float x in new[] { -30f, -20f, 20f, 30f })
                if (physics.Raycast(new Vector3(x, 30f, z), -Vector3.UnitY, out var hit, 80f))
                    Assert.Fail($"a ray at ({x}, {z}) hit {hit.Collider.Entity.Name}");
    }

    [Fact]
    public void Themes_AreEightDifferentWorlds_AndTheLevelsGoThroughThemAll()
    {
        var themes = TrackTheme.All;
        Assert.True(themes.Length >= 8);
        Assert.Equal(themes.Length, themes.Select(t => t.Style).Distinct().Count());
        Assert.Equal(themes.Length, themes.Select(t => t.Sky).Distinct().Count());
        Assert.Equal(themes.Length, themes.Select(t => t.Track.Color).Distinct().Count());
        var used = Enumerable.Range(1, LevelGenerator.LevelCount).Select(LevelGenerator.ThemeOf).Distinct().Count();
        Assert.Equal(themes.Length, used);
    }

    [Fact]
    public void TheLevel_LightsItsSceneWithItsTheme()
    {
        var rt = Level(18);
        var theme = LevelGenerator.ThemeOf(18);
        var camera = Camera.Main(rt)!;
        var light = camera.GetComponent<SceneLighting>();
        Assert.NotNull(light);
        Assert.Equal(theme.Sky, camera.BackgroundColor);
        Assert.Equal(theme.SkyTop, light!.SkyTop);
        Assert.Equal(theme.SunDirection, light.SunDirection);
        Assert.Equal(theme.FogEnd, light.FogEnd);
        Assert.Equal(theme.Ground, light.GroundColor);
        Assert.Equal(Scenery.GroundY, light.GroundHeight);
    }

    private static bool IsUnder(Entity e, Entity root)
    {
        for (var t = e.Transform; t != null; t = t.Parent)
            if (t.Entity == root) return true;
        return false;
    }
}
