using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content;

namespace Vaultline.Game.Tests.Content;

/// <summary>Every theme's world around the course: built, merged into a few draw calls, and out of the physics.</summary>
public sealed class SceneryTests
{
    /// <summary>Draw calls the scenery may cost a level: a few per theme, however long its course.</summary>
    private const int DrawCallBudget = 10;

    // The host draws a mesh in chunks of at most this many vertices (16-bit indices).
    private const int ChunkVertices = 65535;

    public static TheoryData<int> OneLevelPerTheme()
    {
        var data = new TheoryData<int>();
        var seen = new HashSet<TrackTheme>();
        for (int level = 1; level <= LevelGenerator.LevelCount; level++)
            if (seen.Add(LevelGenerator.ThemeOf(level))) data.Add(level);
        // The longest course too, where the most scenery stands.
        data.Add(LevelGenerator.LevelCount);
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
    public void EachTheme_BuildsItsSceneryWithinTheDrawCallBudget(int level)
    {
        var rt = Level(level);
        var theme = LevelGenerator.ThemeOf(level);
        var root = rt.Find(Scenery.RootName);
        Assert.NotNull(root);

        int drawCalls = 0, triangles = 0, parts = 0;
        var materials = new HashSet<Material>();
        foreach (var e in rt.Entities)
        {
            if (!e.IsAlive || !IsUnder(e, root!)) continue;
            var mesh = e.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null) continue;
            if (!e.ActiveInHierarchy)
            {
                parts++;
                continue;
            }
            var renderer = e.GetComponent<MeshRenderer>()!;
            drawCalls += (mesh.Vertices.Length + ChunkVertices - 1) / ChunkVertices;
            triangles += mesh.TriangleCount;
            materials.Add(renderer.Material!);
        }

        Assert.InRange(drawCalls, 1, DrawCallBudget);
        // Hundreds of trees, rocks, towers or crystals, not a bare plane.
        Assert.True(parts > 200, $"only {parts} parts were merged");
        Assert.True(triangles > 20000, $"only {triangles} triangles of scenery");
        foreach (var m in new[] { theme.Landform, theme.Cloud, theme.SideMain, theme.SideTop })
            Assert.Contains(m, materials);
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
