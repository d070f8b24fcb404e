using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content.Humanoid;
using EngineMaterial = Vaultline.Engine.Rendering.Material;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// Runner mannequins: each runner posed on the CPU into one mesh per material slot (<see cref="FigureMesh"/>), the
/// slots in view gathered into one draw per material (<see cref="FigureBatch"/>) and drawn with the posed variant of
/// the surface shader. Each part is as fine as its size on
/// screen needs, so far runners and thin limbs get fewer triangles, and a runner outside the view is not drawn at all.
/// </summary>
public sealed partial class SceneRenderer
{
    private const float ShadowRadius = 1.1f;

    // A runner is 4.3 units tall: a sphere this big around its middle holds every part in any pose.
    private const float FigureRadius = 3.2f;
    private static readonly Vector3 FigureCentre = new(0f, 2.1f, 0f);

    private const long FigureEvictFrames = 600;

    private readonly Dictionary<HumanoidRenderer, Figure> figures = new(ReferenceEqualityComparer.Instance);
    private readonly List<HumanoidRenderer> figureScratch = new(8);
    // This frame's posed slots, in the order submitted; the draw items point at them until they are batched.
    private readonly List<FigureGroup> figureGroups = new(48);
    // Made once and reused: the first figureBatchCount of them hold this frame's runner draws.
    private readonly List<FigureBatch> figureBatches = new(16);
    private int figureBatchCount;
    private long figureFrame;

    // Pixels a world unit spans one unit in front of the eye (half the window's height over the tangent of half the view).
    private float figureFocal = 1f;

    /// <summary>
    /// Whether a see-through runner's see-through skin is left out under its see-through clothing, the clothing
    /// drawn as thick as the two layers were (<see cref="FigureGroup.LayerBeneath"/>): much the same picture for
    /// fewer triangles and blended fragments. Off only to measure what that saves and to compare the pictures.
    /// </summary>
    public bool LeaveOutSkinUnderSeeThrough { get; set; } = true;

    /// <summary>
    /// Whether runners' slots that share a material (or materials that draw alike) are drawn together, one draw per material (<see cref="FigureBatch"/>):
    /// every opaque slot of that material in view, and see-through slots that follow one another from back to front.
    /// The same picture for fewer draws. Off, each slot of each runner is a draw of its own (to measure and compare).
    /// </summary>
    public bool BatchFigures { get; set; } = true;

    /// <summary>Stopwatch ticks spent posing runners and sending their buffers, summed over every frame (for the draw benchmark).</summary>
    public long FigurePoseTicks => Stages.FigurePose + Stages.FigureGather + Stages.FigureSend;

    /// <summary>When set, what the GPU does for the runners is added up here (profiling only: each runner draw then waits for the GPU).</summary>
    public PipelineCounters? FigureCounters { get; set; }

    private void SubmitHumanoid(HumanoidRenderer renderer, Vector3 eye)
    {
        if (renderer.Material == null) return;
        // One interpolation correction for the whole runner: every joint hangs under the same body.
        var correction = InterpolatedPose.Correction(renderer.Transform);
        var feet = Vector3.Transform(renderer.Transform.Position, correction);
        overlay.AddShadowCaster(feet, ShadowRadius);
        // Programs for its clothing made while it is still out of view, so none is compiled as it comes in.
        var slots = renderer.Materials;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] != null) programs.ForPosed(slots[i]);
        if (!frustum.IntersectsSphere(feet + FigureCentre, FigureRadius)) return;
        float distance = Vector3.Distance(feet + FigureCentre, eye);
        long began = System.Diagnostics.Stopwatch.GetTimestamp();

        if (!figures.TryGetValue(renderer, out var figure))
        {
            figure = new Figure();
            figures.Add(renderer, figure);
        }
        figure.LastUsed = figureFrame;
        figure.Mesh.LeaveOutSkinUnderSeeThrough = LeaveOutSkinUnderSeeThrough;
        figure.Mesh.Pose(renderer, correction, figureFocal / MathF.Max(distance, 0.1f));
        for (int slot = 0; slot < FigureMesh.Slots; slot++)
        {
            var group = figure.Mesh.Groups[slot];
            var material = group.Material;
            if (material == null || group.IndexCount == 0 || material.IsInvisible) continue;
            var item = new DrawItem(null, material, Matrix4x4.Identity, distance, figureGroups.Count);
            figureGroups.Add(group);
            if (material.IsTransparent) transparent.Add(item);
            else opaque.Add(item);
        }
        Stages.FigurePose += System.Diagnostics.Stopwatch.GetTimestamp() - began;
    }

    /// <summary>
    /// Once the lists are in their drawing order: the runners' slots gathered into batches and sent. Opaque slots of
    /// one material go into one batch, drawn where the nearest of them stood (the depth test keeps the picture);
    /// see-through slots are blended in order, so only slots that follow one another share a batch, in that order.
    /// </summary>
    private void BatchFigureDraws()
    {
        if (figureGroups.Count == 0) return;
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        figureBatchCount = 0;
        int kept = 0;
        var list = CollectionsMarshal.AsSpan(opaque);
        for (int i = 0; i < list.Length; i++)
        {
            var item = list[i];
            if (item.Figure >= 0)
            {
                var group = figureGroups[item.Figure];
                int batch = BatchFigures ? OpaqueBatchFor(item.Material, group) : -1;
                if (batch >= 0)
                {
                    figureBatches[batch].Add(group);
                    continue;
                }
                item = item with { Figure = NewFigureBatch(item.Material, group) };
            }
            list[kept++] = item;
        }
        opaque.RemoveRange(kept, opaque.Count - kept);
        kept = 0;
        int firstSeeThrough = figureBatchCount;
        list = CollectionsMarshal.AsSpan(transparent);
        for (int i = 0; i < list.Length; i++)
        {
            var item = list[i];
            if (item.Figure >= 0)
            {
                var group = figureGroups[item.Figure];
                if (BatchFigures && kept > 0 && list[kept - 1].Figure >= firstSeeThrough)
                {
                    var last = figureBatches[list[kept - 1].Figure];
                    if (SameSurface(last.Material!, item.Material) && last.HasRoomFor(group))
                    {
                        last.Add(group);
                        continue;
                    }
                }
                item = item with { Figure = NewFigureBatch(item.Material, group) };
            }
            list[kept++] = item;
        }
        transparent.RemoveRange(kept, transparent.Count - kept);
        long sent = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int b = 0; b < figureBatchCount; b++) figureBatches[b].Upload();
        figureGroups.Clear();
        long done = System.Diagnostics.Stopwatch.GetTimestamp();
        Stages.FigureGather += sent - began;
        Stages.FigureSend += done - sent;
    }

    private int OpaqueBatchFor(EngineMaterial material, FigureGroup group)
    {
        for (int b = 0; b < figureBatchCount; b++)
        {
            var batch = figureBatches[b];
            if (SameSurface(batch.Material!, material) && batch.HasRoomFor(group)) return b;
        }
        return -1;
    }

    /// <summary>
    /// Whether two materials draw alike: the same program and the same values sent for it (runners dressed alike
    /// often wear copies of one look rather than one material).
    /// </summary>
    internal static bool SameSurface(EngineMaterial a, EngineMaterial b) => ReferenceEquals(a, b) ||
        (a.Color == b.Color && a.SecondaryColor == b.SecondaryColor && a.Pattern == b.Pattern && a.PatternScale == b.PatternScale &&
         a.FogAmount == b.FogAmount && a.Emissive == b.Emissive);

    private int NewFigureBatch(EngineMaterial material, FigureGroup group)
    {
        if (figureBatchCount == figureBatches.Count) figureBatches.Add(new FigureBatch());
        var batch = figureBatches[figureBatchCount];
        batch.Begin(material);
        batch.Add(group);
        return figureBatchCount++;
    }

    private void DrawFigure(in DrawItem item)
    {
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        var batch = figureBatches[item.Figure];
        var mesh = batch.Gpu;
        // Posed in world units; each vertex brings its part's stripe axis and extent.
        var program = programs.ForPosed(item.Material);
        var shader = programs.Use(program);
        shader.SetSurface(item.Material, Vector3.One, false, Vector3.Zero, Vector3.UnitZ);
        if (FigureCounters is { } counters)
        {
            Rlgl.DrawRenderBatchActive();
            counters.Begin();
            Raylib.DrawMesh(mesh, program.Surface, Matrix4x4.Identity);
            counters.End();
        }
        else Raylib.DrawMesh(mesh, program.Surface, Matrix4x4.Identity);
        DrawCalls++;
        Triangles += mesh.TriangleCount;
        Stages.FigureDraw += System.Diagnostics.Stopwatch.GetTimestamp() - began;
    }

    private void EndFigureFrame()
    {
        figureGroups.Clear();
        figureBatchCount = 0;
        figureFrame++;
        if (figureFrame % 120 != 0) return;
        foreach (var (renderer, figure) in figures)
            if (figureFrame - figure.LastUsed > FigureEvictFrames) figureScratch.Add(renderer);
        for (int i = 0; i < figureScratch.Count; i++) figures.Remove(figureScratch[i]);
        figureScratch.Clear();
    }

    private void DisposeFigures()
    {
        figures.Clear();
        foreach (var batch in figureBatches) batch.Dispose();
        figureBatches.Clear();
        figureBatchCount = 0;
    }

    /// <summary>A runner's posed mesh, kept while it is seen.</summary>
    private sealed class Figure
    {
        public readonly FigureMesh Mesh = new();
        public long LastUsed;
    }
}
