using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content;
using Color = Vaultline.Engine.Rendering.Color;

namespace Vaultline.Desktop.Tests;

/// <summary>
/// The track's static pieces drawn merged: only what nothing can move goes into a batch, a batch whose piece moved,
/// went or changed is seen as broken (its pieces are then drawn one by one), and a merged frame looks as the frame
/// drawn piece by piece.
/// </summary>
public sealed class StaticTrackTests
{
    private sealed class Mover : Component
    {
    }

    private static readonly Material Stone = new("Stone", new Color(0.5f, 0.5f, 0.5f));

    private static (Runtime Runtime, MeshRenderer Renderer) Piece(string kind)
    {
        var rt = new Runtime(3);
        var parent = rt.CreateEntity("Course");
        var material = kind == "see-through" ? new Material("Glass", new Color(0.6f, 0.8f, 1f, 0.4f)) : Stone;
        int layer = kind == "scenery" ? RunnerTuning.DecorLayer : RunnerTuning.TrackLayer;
        var e = Primitives.CreateBox(rt, "Floor", new Vector3(0f, -0.5f, 20f), new Vector3(6f, 1f, 10f), material, layer, parent);
        if (kind == "body on a parent") parent.AddComponent<Rigidbody>();
        if (kind == "behaviour") e.AddComponent<Mover>();
        if (kind == "hidden") e.GetComponent<MeshRenderer>()!.Visible = false;
        if (kind == "inactive") e.SetActive(false);
        if (kind == "two materials") e.GetComponent<MeshRenderer>()!.Materials = new[] { Stone, Stone };
        rt.Tick(1f / 60f);
        return (rt, e.GetComponent<MeshRenderer>()!);
    }

    [Theory]
    [InlineData("plain", true)]
    [InlineData("body on a parent", false)]
    [InlineData("behaviour", false)]
    [InlineData("see-through", false)]
    [InlineData("scenery", false)]
    [InlineData("hidden", false)]
    [InlineData("inactive", false)]
    [InlineData("two materials", false)]
    public void OnlyWhatNothingMoves_GoesIntoABatch(string kind, bool merged)
    {
        var (_, renderer) = Piece(kind);
        Assert.Equal(merged, StaticTrack.IsStatic(renderer, RunnerTuning.DecorLayer));
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("another entity moved", true)]
    [InlineData("moved", false)]
    [InlineData("turned", false)]
    [InlineData("hidden", false)]
    [InlineData("disabled", false)]
    [InlineData("destroyed", false)]
    [InlineData("material swapped", false)]
    [InlineData("mesh swapped", false)]
    [InlineData("mesh changed", false)]
    public void ABatch_BreaksWhenOneOfItsPiecesNoLongerStandsAsMerged(string change, bool intact)
    {
        var (rt, first) = Piece("plain");
        var second = Primitives.CreateBox(rt, "Floor", new Vector3(0f, -0.5f, 32f), new Vector3(6f, 1f, 10f), Stone, RunnerTuning.TrackLayer);
        var other = rt.CreateEntity("Runner");
        rt.Tick(1f / 60f);
        var renderers = new[] { first, second.GetComponent<MeshRenderer>()! };
        var pieces = renderers.Select(StaticTrack.PieceOf).ToArray();
        Assert.True(StaticTrack.Intact(pieces, Stone));

        var e = second;
        var mesh = e.GetComponent<MeshFilter>()!;
        switch (change)
        {
            case "another entity moved": other.Transform.Position = new Vector3(3f, 1f, 25f); break;
            case "moved": e.Transform.Position += new Vector3(0f, 0.01f, 0f); break;
            case "turned": e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f); break;
            case "hidden": e.GetComponent<MeshRenderer>()!.Visible = false; break;
            case "disabled": e.GetComponent<MeshRenderer>()!.Enabled = false; break;
            case "destroyed": rt.Destroy(e); break;
            case "material swapped": e.GetComponent<MeshRenderer>()!.Materials = new[] { new Material("Sand", new Color(0.9f, 0.8f, 0.5f)) }; break;
            case "mesh swapped": mesh.SharedMesh = new Mesh("Other box", mesh.SharedMesh!.Vertices, mesh.SharedMesh.Normals, mesh.SharedMesh.Indices); break;
            case "mesh changed": mesh.SharedMesh!.MarkChanged(); break;
        }
        rt.Tick(1f / 60f);
        Assert.Equal(intact, StaticTrack.Intact(pieces, Stone));
    }

    [WindowFact]
    public void AMergedFrame_LooksAsThePieceByPieceFrame_InFewerCalls()
    {
        var failed = new List<string>();
        foreach (int level in new[] { 1, 50, 100 })
        {
            var (exit, output) = WindowRun.Run("mergecheck", "--level", level.ToString(CultureInfo.InvariantCulture));
            var m = Regex.Match(output, @"mergecheck: (\d+) of (\d+) pixels differ by more than \d+, PSNR \S+ dB, (\d+) calls merged, (\d+) piece by piece; (\d+) pixels differ worked out at once, (\d+) merged beforehand in (\d+) calls; (\d+) pixels differ with each program reading only its own values");
            if (exit != 0 || !m.Success)
            {
                failed.Add($"level {level}: exit {exit}, {output}");
                continue;
            }
            int differ = int.Parse(m.Groups[1].Value), pixels = int.Parse(m.Groups[2].Value);
            int merged = int.Parse(m.Groups[3].Value), pieces = int.Parse(m.Groups[4].Value);
            if (merged >= pieces * 0.9) failed.Add($"level {level}: merging saved too few calls: {m.Value}");
            // Rounding moves a pixel here and there along an edge; a wrong pattern or bevel would change thousands.
            if (differ > pixels / 1000) failed.Add($"level {level}: {m.Value}");
            // Worked out before the last frame is shown or as the drawing begins, labels shown from copies of their
            // textures or from the textures, it is the same frame.
            if (m.Groups[5].Value != "0") failed.Add($"level {level}, worked out early: {m.Value}");
            // Merged beforehand, as a start does while the window opens, it is the same frame in the same calls.
            if (m.Groups[6].Value != "0" || m.Groups[7].Value != m.Groups[3].Value) failed.Add($"level {level}, merged beforehand: {m.Value}");
            // Surface programs that read more values than they need, so that they share the GL's set-up code,
            // draw what programs reading only their own draw, to the pixel.
            if (m.Groups[8].Value != "0") failed.Add($"level {level}, shared values: {m.Value}");
        }
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }
}
