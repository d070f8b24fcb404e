using System.Numerics;
using Raylib_cs;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content.Humanoid;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// Runner mannequins: each runner posed on the CPU into one mesh per material slot (<see cref="FigureMesh"/>) and
/// drawn with the posed variant of the surface shader, three draws a runner. Each part is as fine as its size on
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
    private readonly List<Figure> figureDraws = new(16);
    private readonly List<int> figureSlots = new(48);
    private long figureFrame;

    // Pixels a world unit spans one unit in front of the eye (half the window's height over the tangent of half the view).
    private float figureFocal = 1f;

    /// <summary>
    /// Whether a see-through runner's see-through skin is left out under its see-through clothing, the clothing
    /// drawn as thick as the two layers were (<see cref="FigureGroup.LayerBeneath"/>): much the same picture for
    /// fewer triangles and blended fragments. Off only to measure what that saves and to compare the pictures.
    /// </summary>
    public bool LeaveOutSkinUnderSeeThrough { get; set; } = true;

    /// <summary>Stopwatch ticks spent posing runners and sending their buffers, summed over every frame (for the draw benchmark).</summary>
    public long FigurePoseTicks { get; private set; }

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
        for (int slot = 0; slot < FigureMesh.Slots; slot++) figure.LayoutStale[slot] |= figure.Mesh.Groups[slot].LayoutChanged;
        for (int slot = 0; slot < FigureMesh.Slots; slot++)
        {
            var group = figure.Mesh.Groups[slot];
            var material = group.Material;
            if (material == null || group.IndexCount == 0 || material.IsInvisible) continue;
            figure.Upload(slot);
            int index = figureDraws.Count;
            figureDraws.Add(figure);
            figureSlots.Add(slot);
            var item = new DrawItem(null, material, Matrix4x4.Identity, distance, index);
            if (material.IsTransparent) transparent.Add(item);
            else opaque.Add(item);
        }
        FigurePoseTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
    }

    private void DrawFigure(in DrawItem item)
    {
        var figure = figureDraws[item.Figure];
        int slot = figureSlots[item.Figure];
        var mesh = figure.Gpu[slot];
        // Posed in world units; each vertex brings its part's stripe axis and extent.
        var program = programs.ForPosed(item.Material);
        var shader = programs.Use(program);
        shader.SetSurface(item.Material, Vector3.One, false, Vector3.Zero, Vector3.UnitZ);
        float beneath = figure.Mesh.Groups[slot].LayerBeneath;
        if (beneath > 0f) shader.CoverLayerBeneath(beneath);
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
    }

    private void EndFigureFrame()
    {
        figureDraws.Clear();
        figureSlots.Clear();
        figureFrame++;
        if (figureFrame % 120 != 0) return;
        foreach (var (renderer, figure) in figures)
            if (figureFrame - figure.LastUsed > FigureEvictFrames) figureScratch.Add(renderer);
        for (int i = 0; i < figureScratch.Count; i++)
        {
            figures[figureScratch[i]].Dispose();
            figures.Remove(figureScratch[i]);
        }
        figureScratch.Clear();
    }

    private void DisposeFigures()
    {
        foreach (var figure in figures.Values) figure.Dispose();
        figures.Clear();
    }

    /// <summary>A runner's posed mesh and its buffers on the GPU, one per slot, each made once at full size.</summary>
    private sealed class Figure : IDisposable
    {
        public readonly FigureMesh Mesh = new();
        public readonly Raylib_cs.Mesh[] Gpu = new Raylib_cs.Mesh[FigureMesh.Slots];

        /// <summary>Pattern buffers and indices written on the CPU and not yet sent (a slot posed while not drawn, say).</summary>
        public readonly bool[] LayoutStale = { true, true, true };
        public long LastUsed;

        public unsafe void Upload(int slot)
        {
            var group = Mesh.Groups[slot];
            ref var m = ref Gpu[slot];
            if (m.VaoId == 0)
            {
                m = LitShader.WorldSpaceMesh(group.Positions.Length, group.Indices.Length / 3);
                Raylib.UploadMesh(ref m, true);
            }
            int n = group.VertexCount;
            Raylib.UpdateMeshBuffer<Vector3>(m, 0, group.Positions.AsSpan(0, n), 0);
            Raylib.UpdateMeshBuffer<Vector3>(m, 2, group.Normals.AsSpan(0, n), 0);
            if (LayoutStale[slot])
            {
                // All that was ever written: a part's place posed earlier and not sent may be taken as kept later.
                int w = group.Written;
                Raylib.UpdateMeshBuffer<Vector2>(m, 1, group.PatternNormals.AsSpan(0, w), 0);
                Raylib.UpdateMeshBuffer<Vector4>(m, 4, group.PatternPositions.AsSpan(0, w), 0);
                Raylib.UpdateMeshBuffer<Vector2>(m, 5, group.PatternNormalsZ.AsSpan(0, w), 0);
                Raylib.UpdateMeshBuffer<ushort>(m, 6, group.Indices.AsSpan(0, group.WrittenIndices), 0);
                LayoutStale[slot] = false;
            }
            m.TriangleCount = group.IndexCount / 3;
        }

        public void Dispose()
        {
            for (int i = 0; i < Gpu.Length; i++)
                if (Gpu[i].VaoId != 0) Raylib.UnloadMesh(Gpu[i]);
        }
    }
}
