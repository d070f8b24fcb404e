using System.Numerics;
using Raylib_cs;
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using EngineMaterial = Vaultline.Engine.Rendering.Material;
using EngineMesh = Vaultline.Engine.Rendering.Mesh;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// The track's static pieces merged for drawing: on a scene's first drawn frame, the pieces that nothing can move
/// (no body, no behaviour of their own) are gathered per material and bevel and per stretch of the course into one
/// mesh in world space each, which draws in one call instead of one per piece. The pieces themselves (their
/// colliders, the race) are left as they are. Every frame each batch checks its pieces; one that has moved, gone,
/// been hidden or changed its mesh or material breaks its batch, whose pieces are then drawn one by one again.
/// </summary>
public sealed class StaticTrack : IDisposable
{
    /// <summary>Length of a stretch along the course: long enough for a handful of pieces, short enough to cull.</summary>
    public const float StretchLength = 60f;

    private readonly List<Batch> batches = new();
    private readonly Dictionary<Renderer, int> owners = new(ReferenceEqualityComparer.Instance);
    private Runtime? builtFor;
    private int builtScene = -1;
    private Plan? plan;

    public int Count => batches.Count;

    public Batch this[int index] => batches[index];

    /// <summary>
    /// Readies the batches for a frame of <paramref name="runtime"/>: made anew for a new runtime or scene, then each
    /// checked against its pieces.
    /// </summary>
    public void BeginFrame(Runtime runtime, SurfacePrograms programs)
    {
        if (!ReferenceEquals(runtime, builtFor) || runtime.SceneLoadCount != builtScene || plan != null)
        {
            Clear();
            builtFor = runtime;
            builtScene = runtime.SceneLoadCount;
            if (plan != null && ReferenceEquals(plan.Runtime, runtime) && plan.Scene == runtime.SceneLoadCount) Build(plan, programs);
            else Build(Gather(RendererRegistry.Of(runtime).Renderers), programs);
            plan?.Free();
            plan = null;
        }
        for (int i = 0; i < batches.Count; i++)
            if (!batches[i].Broken && !batches[i].Intact()) batches[i].Broken = true;
    }

    /// <summary>Whether a renderer is drawn by an unbroken batch this frame (and so not on its own).</summary>
    public bool Covers(Renderer renderer) => owners.TryGetValue(renderer, out int b) && !batches[b].Broken;

    /// <summary>Whether a renderer could go into a batch: drawn as a static, opaque, single mesh that nothing moves.</summary>
    public static bool IsStatic(MeshRenderer renderer, int decorLayer)
    {
        var e = renderer.Entity;
        if (!renderer.IsActiveAndEnabled || !renderer.Visible || e.Layer == decorLayer) return false;
        var material = renderer.Material;
        var mesh = e.GetComponent<MeshFilter>()?.SharedMesh;
        if (material == null || material.IsTransparent || material.IsInvisible || renderer.Materials.Length != 1) return false;
        if (mesh == null || mesh.Indices.Length == 0) return false;
        // Its own components only draw it or stand in the way; a behaviour might move it, a body surely would.
        var components = e.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is not (MeshFilter or MeshRenderer or Collider)) return false;
        for (var p = e.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Rigidbody>() != null) return false;
        return true;
    }

    /// <summary>
    /// Merges the scene's static pieces as they stand now, without the GL: a host that builds the scene on another
    /// thread may call this there, before the window's first frame of it, and hand the plan to <see cref="Adopt"/>;
    /// that frame then only uploads the meshes.
    /// </summary>
    public static Plan Prepare(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var plan = Gather(RendererRegistry.Of(runtime).Renderers);
        plan.Runtime = runtime;
        plan.Scene = runtime.SceneLoadCount;
        return plan;
    }

    /// <summary>
    /// Takes a plan made by <see cref="Prepare"/>: the next frame of its scene is drawn with its batches, in place of
    /// any made so far. The next frame of another scene drops it and merges its own.
    /// </summary>
    public void Adopt(Plan? prepared)
    {
        plan?.Free();
        plan = prepared;
    }

    /// <summary>The static pieces in their groups, each group's merged mesh made but not yet handed to the GL.</summary>
    private static Plan Gather(ReadOnlySpan<Renderer> renderers)
    {
        var plan = new Plan();
        var groups = new Dictionary<(EngineMaterial, bool, int), List<Piece>>();
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is not MeshRenderer renderer || !IsStatic(renderer, Game.Content.RunnerTuning.DecorLayer)) continue;
            var mesh = renderer.Entity.GetComponent<MeshFilter>()!.SharedMesh!;
            var material = renderer.Material!;
            if (!plan.Surfaces.Contains((material, mesh.BevelEdges))) plan.Surfaces.Add((material, mesh.BevelEdges));
            var piece = PieceOf(renderer);
            var key = (material, mesh.BevelEdges, (int)MathF.Floor(piece.Centre.Z / StretchLength));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Piece>();
            list.Add(piece);
        }
        foreach (var ((material, bevel, _), pieces) in groups)
        {
            // One piece gains nothing from a batch.
            if (pieces.Count < 2) continue;
            // Nearest first for a camera looking down the course, as the opaque pieces are drawn.
            pieces.Sort(static (a, b) => a.Centre.Z.CompareTo(b.Centre.Z));
            for (int start = 0; start < pieces.Count; start += LitShader.MaxPieces)
            {
                int count = Math.Min(LitShader.MaxPieces, pieces.Count - start);
                if (count < 2) break;
                var merged = Batch.Merge(material, bevel, pieces.GetRange(start, count));
                if (merged != null) plan.Batches.Add(merged);
            }
        }
        // Pieces a batch could not take (too many vertices) are drawn one by one as before.
        return plan;
    }

    private void Build(Plan plan, SurfacePrograms programs)
    {
        // The programs of every static surface are made now, the merged one and, for the day a batch breaks and its
        // pieces are drawn one by one, the single-piece one. A surface whose merged program did not compile is drawn
        // piece by piece.
        var usable = new HashSet<(EngineMaterial, bool)>();
        foreach (var (material, bevel) in plan.Surfaces)
        {
            if (!programs.ForMerged(material, bevel).Shader.IsValid) continue;
            programs.For(material, bevel);
            usable.Add((material, bevel));
        }
        for (int i = 0; i < plan.Batches.Count; i++)
        {
            var merged = plan.Batches[i];
            plan.Batches[i] = null!;
            if (!usable.Contains((merged.Material, merged.BevelEdges)))
            {
                merged.Dispose();
                continue;
            }
            var batch = merged.Upload();
            foreach (var p in batch.Pieces) owners[p.Renderer] = batches.Count;
            batches.Add(batch);
        }
        plan.Batches.Clear();
    }

    private void Clear()
    {
        foreach (var b in batches) b.Dispose();
        batches.Clear();
        owners.Clear();
    }

    public void Dispose()
    {
        Clear();
        plan?.Free();
        plan = null;
    }

    /// <summary>What <see cref="Prepare"/> made: the scene's static surfaces and its merged meshes, not yet on the GL.</summary>
    public sealed class Plan
    {
        internal Runtime? Runtime { get; set; }

        internal int Scene { get; set; } = -1;

        /// <summary>Each static surface (material and bevel) once, in the order the scene lists them.</summary>
        internal List<(EngineMaterial Material, bool Bevels)> Surfaces { get; } = new();

        /// <summary>The merged batches, their meshes in memory only until <see cref="Batch.Upload"/>.</summary>
        internal List<Batch> Batches { get; } = new();

        internal void Free()
        {
            foreach (var b in Batches) b?.Dispose();
            Batches.Clear();
        }
    }

    /// <summary>A static renderer as it stands now (see <see cref="IsStatic"/>), to be merged.</summary>
    public static Piece PieceOf(MeshRenderer renderer)
    {
        var mesh = renderer.Entity.GetComponent<MeshFilter>()!.SharedMesh!;
        var world = InterpolatedPose.WorldMatrix(renderer.Entity.Transform);
        ViewFrustum.WorldBox(mesh.Bounds.Min, mesh.Bounds.Max, world, out var centre, out var half);
        return new Piece(renderer, mesh, mesh.Version, world, centre, half);
    }

    /// <summary>Whether every piece still stands as merged, drawn as it was, in <paramref name="material"/>.</summary>
    public static bool Intact(ReadOnlySpan<Piece> pieces, EngineMaterial material)
    {
        foreach (ref readonly var p in pieces)
        {
            var r = p.Renderer;
            if (!r.IsActiveAndEnabled || !r.Visible || !ReferenceEquals(r.Material, material)) return false;
            if (!ReferenceEquals(r.Entity.GetComponent<MeshFilter>()?.SharedMesh, p.Mesh) || p.Mesh.Version != p.MeshVersion) return false;
            if (InterpolatedPose.WorldMatrix(r.Entity.Transform) != p.World) return false;
        }
        return true;
    }

    /// <summary>One static piece as it was merged.</summary>
    public readonly record struct Piece(MeshRenderer Renderer, EngineMesh Mesh, int MeshVersion, Matrix4x4 World, Vector3 Centre, Vector3 Half);

    /// <summary>Pieces of one material merged into one mesh in world space, with their table for the merged program.</summary>
    public sealed class Batch : IDisposable
    {
        private Batch(EngineMaterial material, bool bevelEdges, Piece[] pieces, Raylib_cs.Mesh mesh, Vector4[] table, Vector3 min, Vector3 max)
        {
            Material = material;
            BevelEdges = bevelEdges;
            Pieces = pieces;
            Mesh = mesh;
            Table = table;
            Min = min;
            Max = max;
        }

        public EngineMaterial Material { get; }

        public bool BevelEdges { get; }

        public Piece[] Pieces { get; }

        public Raylib_cs.Mesh Mesh { get; private set; }

        /// <summary>Three vectors per piece, as the merged program reads them.</summary>
        public Vector4[] Table { get; }

        /// <summary>World bounds of every piece.</summary>
        public Vector3 Min { get; }

        public Vector3 Max { get; }

        public bool Broken { get; set; }

        /// <summary>Whether every piece still stands as merged, drawn as it was.</summary>
        public bool Intact() => StaticTrack.Intact(Pieces, Material);

        /// <summary>
        /// The merged mesh: world positions and normals; in the tangent each vertex's place on its own piece and the
        /// piece's number, in the texture coordinates its normal on the piece. Null past 16-bit indices.
        /// </summary>
        public static Batch? Make(EngineMaterial material, bool bevelEdges, List<Piece> pieces) => Merge(material, bevelEdges, pieces)?.Upload();

        /// <summary>As <see cref="Make"/>, without the GL: the mesh is made in memory only (any thread may do it).</summary>
        internal static Batch? Merge(EngineMaterial material, bool bevelEdges, List<Piece> pieces)
        {
            int vertexCount = 0, indexCount = 0;
            foreach (var p in pieces)
            {
                vertexCount += p.Mesh.Vertices.Length;
                indexCount += p.Mesh.Indices.Length;
            }
            if (vertexCount > ushort.MaxValue) return null;
            var m = LitShader.WorldSpaceMesh(vertexCount, indexCount / 3);
            var pos = m.VerticesAs<Vector3>();
            var nor = m.NormalsAs<Vector3>();
            var tan = m.TangentsAs<Vector4>();
            var uv = m.TexCoordsAs<Vector2>();
            var uv2 = m.TexCoords2As<Vector2>();
            var ind = m.IndicesAs<ushort>();
            var table = new Vector4[pieces.Count * 3];
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            int v = 0, n = 0;
            for (int k = 0; k < pieces.Count; k++)
            {
                var p = pieces[k];
                var mesh = p.Mesh;
                Matrix4x4.Invert(p.World, out var inverse);
                var normalMatrix = Matrix4x4.Transpose(inverse);
                int first = v;
                for (int i = 0; i < mesh.Vertices.Length; i++, v++)
                {
                    pos[v] = Vector3.Transform(mesh.Vertices[i], p.World);
                    nor[v] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix));
                    tan[v] = new Vector4(mesh.Vertices[i], k);
                    uv[v] = new Vector2(mesh.Normals[i].X, mesh.Normals[i].Y);
                    uv2[v] = new Vector2(mesh.Normals[i].Z, 0f);
                }
                foreach (int index in mesh.Indices) ind[n++] = (ushort)(first + index);
                lo = Vector3.Min(lo, p.Centre - p.Half);
                hi = Vector3.Max(hi, p.Centre + p.Half);
                PieceTable(p, table.AsSpan(k * 3, 3));
            }
            return new Batch(material, bevelEdges, pieces.ToArray(), m, table, lo, hi);
        }

        /// <summary>What the single-piece program has as uniforms for this piece, worked out as it works them out.</summary>
        private static void PieceTable(in Piece p, Span<Vector4> row)
        {
            var w = p.World;
            var scale = LitShader.ScaleOf(w);
            var (min, max) = p.Mesh.Bounds;
            var centre = (min + max) * 0.5f;
            var half = (max - min) * 0.5f;
            var axis = LitShader.LongestAxis(scale * (max - min));
            // The gradient runs upward in the world, whichever way the piece lies.
            float run = Vector3.TransformNormal(axis, w).Y < 0f ? -1f : 1f;
            var scaled = half * scale;
            float limit = LitShader.BevelLimit(scaled);
            float axisIndex = axis == Vector3.UnitX ? 0f : axis == Vector3.UnitY ? 1f : 2f;
            row[0] = new Vector4(scale, run);
            row[1] = new Vector4(centre, axisIndex);
            row[2] = new Vector4(half, limit);
        }

        /// <summary>Hands the mesh to the GL, on the window's thread.</summary>
        internal Batch Upload()
        {
            var m = Mesh;
            Raylib.UploadMesh(ref m, false);
            Mesh = m;
            return this;
        }

        // A mesh not yet handed to the GL is only memory: Raylib's unload frees its arrays and finds no buffers to delete.
        public void Dispose() => Raylib.UnloadMesh(Mesh);
    }
}
