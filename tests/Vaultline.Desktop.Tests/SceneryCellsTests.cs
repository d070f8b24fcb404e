using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content;
using Vaultline.Game.Simulation;
using RaylibMesh = Raylib_cs.Mesh;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// Scenery cells leave out, for an eye in the race camera's region, the triangles that face away from it. The rule
/// is checked against the faces themselves: a face that looks toward the eye is always drawn, whatever the cell.
/// </summary>
public sealed class SceneryCellsTests
{
    /// <summary>The cells of a mesh as the cache builds them: ordered, each with its run of always-drawn triangles and the rest's thresholds.</summary>
    private static List<(List<int> Triangles, GpuChunk Chunk)> CellsOf(Mesh mesh)
    {
        var result = new List<(List<int>, GpuChunk)>();
        foreach (var cell in SceneryCells.Cells(mesh))
        {
            var order = SceneryCells.Order(mesh, cell);
            int always = order.Count(float.IsNegativeInfinity);
            // The threshold given for each triangle is its own, and they rise after the run drawn for every eye.
            Assert.Equal(cell.Select(t => SceneryCells.Threshold(mesh, t)), order);
            Assert.All(order.Take(always), x => Assert.Equal(float.NegativeInfinity, x));
            var thresholds = order[always..];
            Assert.Equal(thresholds.OrderBy(x => x), thresholds);
            result.Add((cell, new GpuChunk(new RaylibMesh { TriangleCount = cell.Count }, Vector3.Zero, Vector3.Zero, always, thresholds)));
        }
        return result;
    }

    private static bool FacesEye(Mesh mesh, int t, Vector3 eye)
    {
        var a = mesh.Vertices[mesh.Indices[t]];
        var n = Vector3.Cross(mesh.Vertices[mesh.Indices[t + 1]] - a, mesh.Vertices[mesh.Indices[t + 2]] - a);
        return Vector3.Dot(n, eye - a) > 1e-4f * n.Length();
    }

    /// <summary>Every triangle left out for this eye looks away from it; gives how many were left out.</summary>
    private static int CheckLeftOut(Mesh mesh, List<(List<int> Triangles, GpuChunk Chunk)> cells, Vector3 eye, List<string> failures)
    {
        int leftOut = 0;
        foreach (var (triangles, chunk) in cells)
        {
            int visible = SceneryCells.Visible(chunk, eye);
            for (int i = visible; i < triangles.Count; i++)
            {
                leftOut++;
                if (FacesEye(mesh, triangles[i], eye) && failures.Count < 10)
                    failures.Add($"eye {eye}: triangle {triangles[i] / 3} of {mesh.Name} faces the eye but was left out");
            }
        }
        return leftOut;
    }

    private static Mesh Boxes(params (Vector3 At, Vector3 Size)[] boxes)
    {
        var parts = boxes.Select(b => (Primitives.Box(), Matrix4x4.CreateScale(b.Size) * Matrix4x4.CreateTranslation(b.At))).ToList();
        return MeshCombiner.Combine(parts, "boxes");
    }

    [Fact]
    public void ATowerBesideTheCourse_KeepsTheFacesTheEyeSees_AndLeavesOutItsBackUntilTheEyeHasPassedIt()
    {
        // A tower 30 units to the right, 100 along; the race camera's eye 9 above the course.
        var mesh = Boxes((new Vector3(30f, -10f, 100f), new Vector3(10f, 30f, 10f)));
        var cells = CellsOf(mesh);
        var failures = new List<string>();

        var before = new Vector3(0f, 9f, 40f);
        int leftBefore = CheckLeftOut(mesh, cells, before, failures);
        // Its back, its far side and its underside look away from an eye on the course before it.
        Assert.Equal(6, leftBefore);
        int drawn = SceneryCells.Visible(cells[0].Chunk, before);
        var front = cells[0].Triangles.Take(drawn).Select(t => Vector3.Normalize(mesh.Normals[mesh.Indices[t]])).Distinct().ToList();
        Assert.Contains(-Vector3.UnitZ, front);
        Assert.Contains(-Vector3.UnitX, front);
        Assert.Contains(Vector3.UnitY, front);

        // Once the eye is past the tower's back, its back may face the eye: it is drawn again.
        var past = new Vector3(0f, 9f, 120f);
        int leftPast = CheckLeftOut(mesh, cells, past, failures);
        Assert.Equal(4, leftPast);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    // Eyes outside the region the race camera keeps to: far to the side, below the scenery, high above.
    [InlineData(40f, 9f, 40f)]
    [InlineData(0f, -30f, 40f)]
    [InlineData(0f, 200f, 40f)]
    public void AnEyeOutsideTheCamerasRegion_DrawsEverything(float x, float y, float z)
    {
        var mesh = Boxes((new Vector3(30f, -10f, 100f), new Vector3(10f, 30f, 10f)), (new Vector3(-25f, -15f, 180f), new Vector3(8f, 20f, 8f)));
        var cells = CellsOf(mesh);
        Assert.All(cells, c => Assert.Equal(c.Triangles.Count, SceneryCells.Visible(c.Chunk, new Vector3(x, y, z))));
    }

    [Fact]
    public void Cells_HoldEveryTriangleOnce_WithTheFarLandformsApartFromWhatStandsBesideTheCourse()
    {
        // Objects beside the course and landforms far to either side, along 900 units.
        var boxes = new List<(Vector3, Vector3)>();
        for (int i = 0; i < 30; i++)
        {
            boxes.Add((new Vector3(i % 2 == 0 ? 20f : -20f, -15f, i * 30f), new Vector3(6f, 20f, 6f)));
            boxes.Add((new Vector3(i % 2 == 0 ? 300f : -300f, 0f, i * 30f), new Vector3(40f, 80f, 40f)));
        }
        var mesh = Boxes(boxes.ToArray());
        var cells = SceneryCells.Cells(mesh);

        Assert.Equal(Enumerable.Range(0, mesh.TriangleCount).Select(t => t * 3), cells.SelectMany(c => c).OrderBy(t => t));
        foreach (var cell in cells)
        {
            var xs = cell.SelectMany(t => new[] { mesh.Vertices[mesh.Indices[t]].X, mesh.Vertices[mesh.Indices[t + 1]].X, mesh.Vertices[mesh.Indices[t + 2]].X }).ToList();
            var zs = cell.SelectMany(t => new[] { mesh.Vertices[mesh.Indices[t]].Z, mesh.Vertices[mesh.Indices[t + 1]].Z, mesh.Vertices[mesh.Indices[t + 2]].Z }).ToList();
            // A cell is near or far, never both, and one section long (with the width of what straddles its ends).
            Assert.True(xs.Max() < 100f || xs.Min() > 100f, "a cell mixes the far right with the course");
            Assert.True(xs.Min() > -100f || xs.Max() < -100f, "a cell mixes the far left with the course");
            Assert.InRange(zs.Max() - zs.Min(), 0f, SceneryCells.SectionLength + 40f);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(50)]
    [InlineData(100)]
    public void ALevelsScenery_LeavesOutOnlyFacesTurnedAwayFromTheEye_AndAGoodShareOfThem(int level)
    {
        var sim = new RaceSimulator(new SimulationOptions { Level = level, Seed = 1 });
        sim.Load();
        // The first frame merges each material's parts into one mesh.
        sim.Runtime.Tick(1f / 60f);
        var meshes = RendererRegistry.Of(sim.Runtime).Renderers.ToArray()
            .Where(r => r is MeshRenderer && r.IsActiveAndEnabled && r.Entity.Layer == RunnerTuning.DecorLayer && r.Entity.Name.StartsWith(Scenery.RootName + " ", StringComparison.Ordinal))
            .Select(r => r.Entity.GetComponent<MeshFilter>()!.SharedMesh!)
            .ToList();
        Assert.NotEmpty(meshes);

        var failures = new List<string>();
        int total = 0, leftOut = 0;
        var rng = new Random(level);
        foreach (var mesh in meshes)
        {
            var cells = CellsOf(mesh);
            var (min, max) = mesh.Bounds;
            for (int i = 0; i < 12; i++)
            {
                // Eyes over the course from before its start to its end, across the whole region the rule assumes.
                var eye = new Vector3(
                    SceneryCells.EyeX.X + (float)rng.NextDouble() * (SceneryCells.EyeX.Y - SceneryCells.EyeX.X),
                    SceneryCells.EyeY.X + (float)rng.NextDouble() * (SceneryCells.EyeY.Y - SceneryCells.EyeY.X),
                    min.Z + (float)rng.NextDouble() * (max.Z - min.Z));
                leftOut += CheckLeftOut(mesh, cells, eye, failures);
                total += mesh.TriangleCount;
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // About half of all faces look away from any one eye; the rule finds a good part of them.
        Assert.InRange(leftOut, total / 5, total);
    }

    [WindowFact]
    public void AFrameWithSceneryInPackedCells_LooksAsTheFrameWithLongCellsAndWholeSections_InFewerTriangles()
    {
        var failed = new List<string>();
        // Meadow, the city and the dense meadow at their start, and a desert level well into its race.
        foreach (var (level, frames) in new[] { (1, 1), (50, 1), (100, 1), (18, 900) })
        {
            var (exit, output) = WindowRun.Run("scenerycheck", "--level", level.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture));
            var m = Regex.Match(output, @"scenerycheck: (\d+) of (\d+) pixels differ by more than \d+, PSNR \S+ dB, (\d+) triangles in cells, (\d+) in whole sections; against long cells a call each: (\d+) pixels differ, PSNR \S+ dB, (\d+) triangles");
            if (exit != 0 || !m.Success)
            {
                failed.Add($"level {level}: exit {exit}, {output}");
                continue;
            }
            int differ = int.Parse(m.Groups[1].Value), pixels = int.Parse(m.Groups[2].Value);
            long cells = long.Parse(m.Groups[3].Value), whole = long.Parse(m.Groups[4].Value);
            // The whole frame's triangles: the scenery is about half of them, and about a third of its faces turn away.
            if (cells >= whole * 0.92) failed.Add($"level {level}: the cells left out too few triangles: {m.Value}");
            // Rounding may move a pixel along an edge; a dropped tower or hill would change hundreds.
            if (differ > pixels / 10000) failed.Add($"level {level}: {m.Value}");
            // Drawn in packs of short cells, the same faces in view come out as the long cells drew them, in fewer triangles.
            int differCells = int.Parse(m.Groups[5].Value);
            long oneByOne = long.Parse(m.Groups[6].Value);
            if (differCells > pixels / 10000 || cells >= oneByOne) failed.Add($"level {level}, packs against long cells: {m.Value}");
        }
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }
}
