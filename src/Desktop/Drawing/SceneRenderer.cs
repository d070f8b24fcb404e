using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content;
using Vaultline.Game.Content.Humanoid;
using EngineColor = Vaultline.Engine.Rendering.Color;
using EngineMesh = Vaultline.Engine.Rendering.Mesh;
using EngineMaterial = Vaultline.Engine.Rendering.Material;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// Draws the active scene through the main camera: the sky, every enabled renderer of an active entity
/// (opaque first, then see-through back to front), blob shadows under runners, particles and debug lines.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly SurfacePrograms programs;
    private readonly GpuMeshCache meshes = new();
    private readonly StaticTrack staticTrack = new();
    private readonly List<DrawItem> opaque = new(256);
    // Room for glass panes and see-through runners all in view at once, so the list never grows mid-race.
    private readonly List<DrawItem> transparent = new(512);
    private readonly List<ParticleEffect> particleEffects = new(16);
    private readonly GroundProbe ground = new();
    private readonly OverlayPass overlay;
    private readonly SkyPass sky = new();
    private ViewFrustum frustum;
    private Vector3 frameEye;

    public SceneRenderer(DebugLog log)
    {
        programs = new SurfacePrograms(log);
        overlay = new OverlayPass(ground);
    }

    /// <summary>The static track of the next scene drawn, merged already on the thread that built it (see <see cref="StaticTrack.Prepare"/>).</summary>
    public void AdoptStaticTrack(StaticTrack.Plan? plan) => staticTrack.Adopt(plan);

    /// <summary>Direction the sunlight travels: from behind the camera's usual place, high up, a little from the left.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -1f, 0.5f));

    public EngineColor SunColor { get; set; } = new(0.56f, 0.54f, 0.5f);

    public EngineColor SkyAmbient { get; set; } = new(0.5f, 0.54f, 0.62f);

    public EngineColor GroundAmbient { get; set; } = new(0.36f, 0.33f, 0.32f);

    public float FogStart { get; set; } = 40f;

    public float FogEnd { get; set; } = 170f;

    public int MeshCount => meshes.Count;

    /// <summary>What is drawn: everything, unless the draw benchmark leaves a part out to measure it.</summary>
    public DrawPasses Passes { get; set; } = DrawPasses.All;

    /// <summary>Whether the track's static pieces are drawn merged (<see cref="StaticTrack"/>); off only to measure what that saves.</summary>
    public bool MergeStaticTrack { get; set; } = true;

    /// <summary>
    /// Whether see-through surfaces wholly past the fog's end (far glass panes) are left out: they would only blend
    /// the fog's colour over fog. Off only to measure what that saves and to compare the pictures.
    /// </summary>
    public bool SkipSeeThroughInFog { get; set; } = true;

    /// <summary>See-through surfaces left out in the latest frame for lying wholly in the fog.</summary>
    public int SeeThroughInFog { get; private set; }

    private float frameFogEnd = float.PositiveInfinity;

    /// <summary>
    /// Whether scenery is drawn in cells that leave out what the eye cannot see face-on (<see cref="SceneryCells"/>);
    /// off only to measure what that saves.
    /// </summary>
    public bool SceneryCellsOn { get; set; } = true;

    /// <summary>
    /// Whether a scenery mesh's short cells in view are drawn together, a call per pack of them (<see cref="SceneryPacks"/>),
    /// rather than a call per long cell (<see cref="SceneryCells.SectionLength"/>); off only to measure what that
    /// saves and to compare the pictures.
    /// </summary>
    public bool SceneryPacked { get; set; } = true;

    /// <summary>Whether the surface programs read shared sets of values; off only to measure what sharing costs a frame.</summary>
    public bool SharedSurfaceInputs
    {
        get => programs.SharedInputs;
        set => programs.SharedInputs = value;
    }

    /// <summary>Meshes handed to the GPU in the latest frame, and their triangles (for the draw benchmark).</summary>
    public int DrawCalls { get; private set; }

    public long Triangles { get; private set; }

    /// <summary>
    /// Called as each stage of a frame has been handed to GL (the sky; the track and runners; the scenery; the
    /// shadows; the see-through), so that the draw benchmark can wait for the GL to finish each and time it.
    /// </summary>
    public Action<DrawPasses>? StageDone { get; set; }

    // What Prepare worked out for the frame that Draw then draws.
    private Runtime? preparedFor;
    private int preparedWidth, preparedHeight;
    private DrawPasses preparedPasses;
    private Camera? frameCamera;
    private SceneLighting? frameLighting;
    private EngineColor frameHorizon;
    private Matrix4x4 frameView, frameProjection;

    /// <summary>
    /// Works out the next frame without drawing anything: the view, what lies in it and in which order, the
    /// runners posed and their buffers sent. The window calls it before the last frame goes on the screen, so this
    /// runs while the GL still rasterises that frame; <see cref="Draw"/> then only hands the draws over. Nothing in
    /// it draws into the picture being finished, and a buffer sent now is read only by the draws that follow.
    /// </summary>
    public void Prepare(Runtime runtime, int width, int height)
    {
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        PrepareFrame(runtime, width, height);
        Stages.Prepare += System.Diagnostics.Stopwatch.GetTimestamp() - began;
    }

    /// <summary>Stopwatch ticks of the main thread's work on the frames so far, by stage, summed (for the draw benchmark).</summary>
    public FrameStages Stages { get; } = new();

    private void PrepareFrame(Runtime runtime, int width, int height)
    {
        preparedFor = runtime;
        preparedWidth = width;
        preparedHeight = height;
        preparedPasses = Passes;
        SeeThroughInFog = 0;
        var camera = frameCamera = Camera.Main(runtime);
        var horizon = frameHorizon = camera?.BackgroundColor ?? new EngineColor(0.55f, 0.78f, 0.98f);
        if (camera == null) return;
        var view = frameView = ViewMatrices.View(camera);
        var projection = frameProjection = ViewMatrices.Projection(camera);
        frustum = ViewFrustum.From(view * projection);
        figureFocal = height * 0.5f * projection.M22;
        var lighting = camera.Entity.GetComponent<SceneLighting>();
        var zenith = lighting?.SkyTop ?? new EngineColor(horizon.R * 0.45f, horizon.G * 0.62f, MathF.Min(1f, horizon.B * 1.02f));
        sky.Clear();
        if ((Passes & DrawPasses.Sky) != 0) PlanSky(camera, horizon, zenith, lighting, view, projection, width, height);
        var eye = frameEye = camera.Transform.Position;
        frameLighting = lighting;
        frameFogEnd = lighting?.FogEnd ?? FogEnd;
        programs.Flat = (Passes & DrawPasses.Shading) == 0;
        staticTrack.BeginFrame(runtime, programs);
        ground.Clear();
        opaque.Clear();
        transparent.Clear();
        particleEffects.Clear();
        overlay.BeginFrame();
        DrawOpaqueAndQueue(runtime, eye);
        long sorted = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectionsMarshal.AsSpan(opaque).Sort(FrontToBack.Compare);
        // A span sort with a cached delegate: List.Sort with a comparer object makes a new delegate each call.
        CollectionsMarshal.AsSpan(transparent).Sort(BackToFront.Compare);
        Stages.Sort += System.Diagnostics.Stopwatch.GetTimestamp() - sorted;
        BatchFigureDraws();
    }

    /// <summary>Draws the frame, worked out first unless <see cref="Prepare"/> already did for this runtime, size and passes.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        if (!ReferenceEquals(preparedFor, runtime) || preparedWidth != width || preparedHeight != height || preparedPasses != Passes)
            Prepare(runtime, width, height);
        // Each preparation draws once: the next frame (or a redraw of this one) works its own out again.
        preparedFor = null;
        DrawCalls = 0;
        Triangles = 0;
        var camera = frameCamera;
        Raylib.ClearBackground(frameHorizon.ToRaylib());
        if (camera == null) return;
        if (!sky.IsValid) sky.DrawUnder(width);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frameProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frameView));
        Rlgl.SetCullFace(CullFront);
        var eye = frameEye;
        if (frameLighting is { } lighting)
            programs.BeginFrame(eye, lighting.SunDirection, lighting.SunColor, lighting.SkyAmbient, lighting.GroundAmbient, frameHorizon, lighting.FogStart, lighting.FogEnd);
        else
            programs.BeginFrame(eye, SunDirection, SunColor, SkyAmbient, GroundAmbient, frameHorizon, FogStart, FogEnd);
        // Opaque surfaces replace what lies behind them: blending would only read the colour back for nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool sceneryBegun = false;
        for (int i = 0; i < opaque.Count; i++)
        {
            if (!sceneryBegun && opaque[i].Distance >= SceneryDistance)
            {
                sceneryBegun = true;
                StageDone?.Invoke(DrawPasses.Track | DrawPasses.Runners);
            }
            DrawNow(opaque[i]);
        }
        if (!sceneryBegun) StageDone?.Invoke(DrawPasses.Track | DrawPasses.Runners);
        StageDone?.Invoke(DrawPasses.Scenery);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        sky.DrawBehind(height);
        StageDone?.Invoke(DrawPasses.Sky);
        Rlgl.EnableColorBlend();

        if ((Passes & DrawPasses.Shadows) != 0) overlay.DrawShadows();
        StageDone?.Invoke(DrawPasses.Shadows);
        Rlgl.DrawRenderBatchActive();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DisableDepthMask();
        if ((Passes & DrawPasses.SeeThrough) != 0)
            for (int i = 0; i < transparent.Count; i++) DrawNow(transparent[i]);
        StageDone?.Invoke(DrawPasses.SeeThrough);
        Rlgl.DrawRenderBatchActive();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        overlay.DrawParticles(particleEffects, camera);
        overlay.DrawDebugLines(runtime);
        Rlgl.DrawRenderBatchActive();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        Stages.DrawOpaque += t1 - t0;
        Stages.DrawSkyAndShadows += t2 - t1;
        Stages.DrawSeeThrough += t3 - t2;
        Stages.DrawParticles += t4 - t3;
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        meshes.EndFrame();
        EndFigureFrame();
    }

    /// <summary>The sky's and the ground's bands of this frame, drawn behind the scene once it is drawn.</summary>
    private void PlanSky(Camera camera, EngineColor horizon, EngineColor zenith, SceneLighting? lighting, Matrix4x4 view, Matrix4x4 projection, int width, int height)
    {
        // The horizon line: a far point straight ahead at eye height.
        var fwd = camera.Transform.Forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        float horizonY = height * 0.5f;
        if (flat.LengthSquared() > 1e-6f)
        {
            var far = camera.Transform.Position + Vector3.Normalize(flat) * camera.FarClip * 0.9f;
            horizonY = Math.Clamp(ViewMatrices.ToScreen(far, view, projection, width, height).Y, 0f, height);
        }
        sky.Add(0f, Math.Max(1, (int)horizonY), zenith.ToRaylib(), horizon.ToRaylib());
        if (lighting?.GroundColor is { } ground && horizonY < height) PlanGround(camera, lighting, ground, horizon, horizonY, view, projection, width, height);
    }

    /// <summary>
    /// The plane below, in two bands: from the horizon, where the fog hides it, to where it lies halfway into the
    /// fog, then down to the bottom edge, each coloured as the fog leaves the plane at that distance.
    /// </summary>
    private void PlanGround(Camera camera, SceneLighting lighting, EngineColor ground, EngineColor horizon,
        float horizonY, Matrix4x4 view, Matrix4x4 projection, int width, int height)
    {
        var t = camera.Transform;
        float drop = t.Position.Y - lighting.GroundHeight;
        var fwd = t.Forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        if (drop <= 0f || flat.LengthSquared() < 1e-6f) return;
        float half = camera.FieldOfView * EngineMath.Deg2Rad * 0.5f;
        var down = Vector3.Normalize(fwd * MathF.Cos(half) - t.Up * MathF.Sin(half));
        float near = down.Y < -1e-4f ? drop / -down.Y : lighting.FogEnd;
        float midDistance = MathF.Max(near, (lighting.FogStart + lighting.FogEnd) * 0.5f);
        var midPoint = new Vector3(t.Position.X, lighting.GroundHeight, t.Position.Z) + Vector3.Normalize(flat) * midDistance;
        float midY = Math.Clamp(ViewMatrices.ToScreen(midPoint, view, projection, width, height).Y, horizonY, height);
        int top = Math.Max(0, (int)horizonY);
        int mid = Math.Max(top, (int)midY);
        var midColor = Fogged(ground, horizon, midDistance, lighting);
        if (mid > top) sky.Add(top, mid, horizon.ToRaylib(), midColor.ToRaylib());
        if (height > mid) sky.Add(mid, height, midColor.ToRaylib(), Fogged(ground, horizon, near, lighting).ToRaylib());
    }

    private static EngineColor Fogged(EngineColor color, EngineColor fogColor, float distance, SceneLighting lighting)
    {
        float fog = Math.Clamp((distance - lighting.FogStart) / MathF.Max(1e-3f, lighting.FogEnd - lighting.FogStart), 0f, 1f);
        return EngineColor.Lerp(color, fogColor, fog * fog * (3f - 2f * fog));
    }

    private void DrawOpaqueAndQueue(Runtime runtime, Vector3 eye)
    {
        var registry = RendererRegistry.Of(runtime);
        var effects = registry.Effects;
        for (int i = 0; i < effects.Length; i++)
            if (effects[i].Entity.ActiveInHierarchy) particleEffects.Add(effects[i]);
        var all = registry.Renderers;
        for (int i = 0; i < all.Length; i++)
        {
            var renderer = all[i];
            if (!renderer.IsActiveAndEnabled || !renderer.Visible) continue;
            var e = renderer.Entity;
            if (renderer is MeshRenderer)
            {
                bool scenery = e.Layer == RunnerTuning.DecorLayer;
                if (!scenery && MergeStaticTrack && staticTrack.Covers(renderer)) continue;
                if ((Passes & (scenery ? DrawPasses.Scenery : DrawPasses.Track)) == 0) continue;
                var mesh = e.GetComponent<MeshFilter>()?.SharedMesh;
                var material = renderer.Material;
                if (mesh != null && material != null) Submit(mesh, material, InterpolatedPose.WorldMatrix(e.Transform), eye, renderer.ReceivesShadows, scenery);
            }
            else if (renderer is HumanoidRenderer humanoid)
            {
                if ((Passes & DrawPasses.Runners) == 0) continue;
                SubmitHumanoid(humanoid, eye);
            }
        }
        if ((Passes & DrawPasses.Track) != 0 && MergeStaticTrack) SubmitStaticTrack(eye);
    }

    /// <summary>The unbroken batches of static pieces in view, each as one opaque item, nearest first with the rest.</summary>
    private void SubmitStaticTrack(Vector3 eye)
    {
        for (int b = 0; b < staticTrack.Count; b++)
        {
            var batch = staticTrack[b];
            if (batch.Broken) continue;
            var centre = (batch.Min + batch.Max) * 0.5f;
            if (!frustum.IntersectsBox(centre, (batch.Max - batch.Min) * 0.5f)) continue;
            var pieces = batch.Pieces;
            for (int i = 0; i < pieces.Length; i++)
                if (pieces[i].Renderer.ReceivesShadows && frustum.IntersectsBox(pieces[i].Centre, pieces[i].Half))
                    ground.Add(pieces[i].Mesh.Bounds.Min, pieces[i].Mesh.Bounds.Max, pieces[i].World);
            opaque.Add(new DrawItem(null, batch.Material, Matrix4x4.Identity, Vector3.Distance(centre, eye), Batch: b));
        }
    }

    private void DrawStaticBatch(in DrawItem item)
    {
        var batch = staticTrack[item.Batch];
        var program = programs.ForMerged(batch.Material, batch.BevelEdges);
        var shader = programs.Use(program);
        shader.SetSurface(batch.Material, Vector3.One, false, Vector3.Zero, Vector3.One);
        shader.SetPieces(batch.Table, batch.Pieces.Length);
        Raylib.DrawMesh(batch.Mesh, program.Surface, Matrix4x4.Identity);
        DrawCalls++;
        Triangles += batch.Mesh.TriangleCount;
    }

    /// <summary>
    /// Queues one mesh unless it lies wholly out of view. Opaque meshes are drawn nearest first, scenery after
    /// everything else: what is hidden behind a nearer surface then fails the depth test before it is shaded,
    /// which is most of the cost of a software-drawn frame.
    /// </summary>
    private void Submit(EngineMesh mesh, EngineMaterial material, Matrix4x4 world, Vector3 eye, bool receivesShadows, bool scenery)
    {
        if (material.IsInvisible || mesh.Indices.Length == 0) return;
        // Made now if new, in view or not, like the upload below: nothing is compiled when it comes into view.
        programs.For(material, mesh.BevelEdges);
        ViewFrustum.WorldBox(mesh.Bounds.Min, mesh.Bounds.Max, world, out var centre, out var half);
        if (!frustum.IntersectsBox(centre, half))
        {
            // Uploaded all the same, so the finish arch or a far tower coming into view mid-race costs nothing then.
            if (scenery && SceneryCellsOn && SceneryPacked) meshes.GetPacked(mesh);
            else meshes.Get(mesh, scenery && SceneryCellsOn);
            return;
        }
        if (material.IsTransparent)
        {
            if (SkipSeeThroughInFog && material.FogAmount >= 1f && !material.Emissive && Vector3.Distance(Vector3.Clamp(eye, centre - half, centre + half), eye) > frameFogEnd)
            {
                // Wholly past the fog's end it comes out in the fog's own colour, over what is all fog there too.
                SeeThroughInFog++;
                return;
            }
            transparent.Add(new DrawItem(mesh, material, world, Vector3.Distance(world.Translation, eye)));
            return;
        }
        if (receivesShadows) ground.Add(mesh.Bounds.Min, mesh.Bounds.Max, world);
        float distance = Vector3.Distance(centre, eye);
        opaque.Add(new DrawItem(mesh, material, world, scenery ? SceneryDistance + distance : distance));
    }

    /// <summary>Added to scenery's distance for the drawing order: its merged meshes span the course, their centres say nothing.</summary>
    private const float SceneryDistance = 1e6f;

    private void DrawNow(in DrawItem item)
    {
        if (item.Figure >= 0)
        {
            DrawFigure(item);
            return;
        }
        if (item.Batch >= 0)
        {
            long began = System.Diagnostics.Stopwatch.GetTimestamp();
            DrawStaticBatch(item);
            Stages.DrawTrack += System.Diagnostics.Stopwatch.GetTimestamp() - began;
            return;
        }
        var w = item.World;
        var scale = LitShader.ScaleOf(w);
        var mesh = item.Mesh!;
        var program = programs.For(item.Material, mesh.BevelEdges);
        programs.Use(program).SetSurface(item.Material, scale, mesh);
        var material = program.Surface;
        bool cells = item.Distance >= SceneryDistance && SceneryCellsOn;
        // The cells' thresholds are worked out in the mesh's own space, which for the scenery is the world's.
        bool trim = cells && w.IsIdentity;
        var m = Matrix4x4.Transpose(w);
        if (cells && SceneryPacked)
        {
            long began = System.Diagnostics.Stopwatch.GetTimestamp();
            DrawPacked(meshes.GetPacked(mesh), material, w, m, trim);
            Stages.DrawScenery += System.Diagnostics.Stopwatch.GetTimestamp() - began;
            return;
        }
        var chunks = meshes.Get(item.Mesh!, cells);
        for (int i = 0; i < chunks.Length; i++)
        {
            // A mesh in several pieces (sections of a long one) draws only the pieces in view.
            if (chunks.Length > 1)
            {
                ViewFrustum.WorldBox(chunks[i].Min, chunks[i].Max, w, out var centre, out var half);
                if (!frustum.IntersectsBox(centre, half)) continue;
            }
            var drawn = chunks[i].Mesh;
            if (trim)
            {
                drawn.TriangleCount = SceneryCells.Visible(chunks[i], frameEye);
                if (drawn.TriangleCount == 0) continue;
            }
            Raylib.DrawMesh(drawn, material, m);
            DrawCalls++;
            Triangles += drawn.TriangleCount;
        }
    }

    /// <summary>Each pack's cells in view, their leading runs for this eye written one after another, in one call.</summary>
    private void DrawPacked(SceneryPacks packed, Raylib_cs.Material material, in Matrix4x4 w, in Matrix4x4 m, bool trim)
    {
        long g0 = System.Diagnostics.Stopwatch.GetTimestamp();
        packed.Gather(frustum, w, frameEye, trim);
        Stages.SceneryGather += System.Diagnostics.Stopwatch.GetTimestamp() - g0;
        var packs = packed.Packs;
        for (int p = 0; p < packs.Length; p++)
        {
            var pack = packs[p];
            if (pack.Written == 0) continue;
            long u0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.UpdateMeshBuffer<ushort>(pack.Mesh, 6, pack.Frame.AsSpan(0, pack.Written * 3), 0);
            Stages.ScenerySend += System.Diagnostics.Stopwatch.GetTimestamp() - u0;
            var drawn = pack.Mesh;
            drawn.TriangleCount = pack.Written;
            Raylib.DrawMesh(drawn, material, m);
            DrawCalls++;
            Triangles += pack.Written;
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        staticTrack.Dispose();
        DisposeFigures();
        DisposeWarmUp();
        programs.Dispose();
        sky.Dispose();
    }
}
