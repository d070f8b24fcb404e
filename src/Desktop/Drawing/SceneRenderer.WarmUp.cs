using System.Numerics;
using Raylib_cs;
using Vaultline.Engine.Rendering;
using EngineMaterial = Vaultline.Engine.Rendering.Material;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// Readies the GL for a level's first frame before there is a level to draw. A software GL builds a program's
/// machine code for each set of states it is drawn with, the first time it is drawn so (about 5 ms each, a tenth
/// of a second over the programs of a level's first frame): each step here makes one program and draws it once,
/// with the states the frame draws it with, as a speck in the corner of the picture the first frame then clears.
/// The window takes steps only while it waits for the level anyway, so a program not reached is made when first
/// needed, as before.
/// </summary>
public sealed partial class SceneRenderer
{
    private int warmStep;
    private Raylib_cs.Mesh warmMesh, warmPosedMesh;

    // The kinds a level's first frame draws most, commonest first: the sky and the blob shadows of every level, then
    // the track's surfaces (plain, stripes and checks, with and without bevels), then the runners' clothes in each
    // pattern.
    private static readonly (MaterialPattern Pattern, bool Bevels)[] WarmSurfaces =
    {
        (MaterialPattern.Solid, false), (MaterialPattern.Stripes, true), (MaterialPattern.Checks, true),
        (MaterialPattern.Stripes, false), (MaterialPattern.Solid, true), (MaterialPattern.Checks, false),
        (MaterialPattern.Dots, false),
    };

    // The track's static pieces drawn merged (see StaticTrack): its common surfaces again, in the merged program.
    private static readonly (MaterialPattern Pattern, bool Bevels)[] WarmMerged =
    {
        (MaterialPattern.Stripes, true), (MaterialPattern.Checks, true), (MaterialPattern.Solid, true), (MaterialPattern.Solid, false),
    };

    private static readonly MaterialPattern[] WarmPosed =
    {
        MaterialPattern.Solid, MaterialPattern.Stripes, MaterialPattern.Stars, MaterialPattern.Pinstripes,
        MaterialPattern.Camo, MaterialPattern.Checks, MaterialPattern.Dots, MaterialPattern.Diagonal,
        MaterialPattern.Gradient,
    };

    /// <summary>Steps of the warm-up in all.</summary>
    public static int WarmUpSteps => 2 + WarmSurfaces.Length + WarmMerged.Length + WarmPosed.Length;

    /// <summary>
    /// Takes the next step of the warm-up, between frames (outside BeginDrawing); false once there is none left.
    /// What it draws stays in the back buffer, which the next frame clears before anything is shown.
    /// </summary>
    public bool WarmUpStep()
    {
        if (warmStep >= WarmUpSteps) return false;
        int step = warmStep++;
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        // Vertices in clip space: a speck at the bottom left corner, on the near side of the depth range.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetCullFace(CullFront);
        programs.BeginFrame(Vector3.Zero, SunDirection, SunColor, SkyAmbient, GroundAmbient, SunColor, FogStart, FogEnd);
        if (step == 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            sky.Clear();
            sky.Add(0f, 2f, Raylib_cs.Color.SkyBlue, Raylib_cs.Color.SkyBlue);
            sky.DrawBehind(Math.Max(2, Raylib.GetScreenHeight()));
            Rlgl.EnableColorBlend();
            sky.Clear();
        }
        else if (step == 1)
        {
            // As the shadows and the particles are drawn: the default program, blending, no depth writes.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(0, 0, 20, 110);
            Rlgl.Vertex3f(-1f, -1f, 0f);
            Rlgl.Vertex3f(-0.99f, -1f, 0f);
            Rlgl.Vertex3f(-1f, -0.99f, 0f);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
        else if (step < 2 + WarmSurfaces.Length)
        {
            var (pattern, bevels) = WarmSurfaces[step - 2];
            var material = WarmMaterial(pattern);
            var program = programs.For(material, bevels);
            programs.Use(program).SetSurface(material, Vector3.One, bevels, -Vector3.One, Vector3.One);
            if (warmMesh.VaoId == 0) warmMesh = Speck(posed: false);
            DrawOpaque(warmMesh, program.Surface);
        }
        else if (step < 2 + WarmSurfaces.Length + WarmMerged.Length)
        {
            var (pattern, bevels) = WarmMerged[step - 2 - WarmSurfaces.Length];
            var material = WarmMaterial(pattern);
            var program = programs.ForMerged(material, bevels);
            programs.Use(program).SetSurface(material, Vector3.One, false, Vector3.Zero, Vector3.One);
            // The merged meshes carry what the posed ones do (tangents and both texture coordinates).
            if (warmPosedMesh.VaoId == 0) warmPosedMesh = Speck(posed: true);
            DrawOpaque(warmPosedMesh, program.Surface);
        }
        else
        {
            var material = WarmMaterial(WarmPosed[step - 2 - WarmSurfaces.Length - WarmMerged.Length]);
            var program = programs.ForPosed(material);
            programs.Use(program).SetSurface(material, Vector3.One, false, Vector3.Zero, Vector3.UnitZ);
            if (warmPosedMesh.VaoId == 0) warmPosedMesh = Speck(posed: true);
            DrawOpaque(warmPosedMesh, program.Surface);
        }
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        return warmStep < WarmUpSteps;
    }

    /// <summary>
    /// Runs, on the calling thread and without the GL, the code a level's first frame meets for the first time outside
    /// the GL: scenery laid out in cells and packs, and the frame's draws sorted both ways. Its generic code over the
    /// drawing's own types is compiled when first run, and a start calls this on a thread beside the window's, so the
    /// window's first frame finds it compiled. Nothing it makes is kept.
    /// </summary>
    public static void WarmCode()
    {
        // Cells enough for their table to grow, each of a couple of dozen triangles both ways round at many heights
        // and sides: the sorts go past their short-list path (sixteen) only with more than that to sort.
        const int Cells = 8, PerCell = 100;
        var vertices = new Vector3[Cells * PerCell * 3];
        var indices = new int[vertices.Length];
        for (int t = 0; t < Cells * PerCell; t++)
        {
            float z = t / PerCell * Math.Max(SceneryCells.SectionLength, SceneryCells.PackedLength) + t % PerCell * 0.3f;
            var at = new Vector3((t * 7 % 13 - 6f) * 4f, (t * 5 % 11 - 3f) * 3f, z);
            vertices[3 * t] = at;
            vertices[3 * t + 1] = at + (t % 2 == 0 ? Vector3.UnitX : Vector3.UnitY);
            vertices[3 * t + 2] = at + (t % 2 == 0 ? Vector3.UnitY : Vector3.UnitX);
            for (int k = 0; k < 3; k++) indices[3 * t + k] = 3 * t + k;
        }
        var normals = new Vector3[vertices.Length];
        Array.Fill(normals, Vector3.UnitZ);
        var mesh = new Engine.Rendering.Mesh("warm-up", vertices, normals, indices);
        SceneryPacks.Lay(mesh);
        foreach (var cell in SceneryCells.Cells(mesh)) SceneryCells.Order(mesh, cell);
        var material = WarmMaterial(MaterialPattern.Solid);
        var items = new DrawItem[PerCell];
        for (int i = 0; i < items.Length; i++) items[i] = new DrawItem(mesh, material, Matrix4x4.Identity, i * 7 % PerCell);
        items.AsSpan().Sort(FrontToBack.Compare);
        items.AsSpan().Sort(BackToFront.Compare);
    }

    private static void DrawOpaque(Raylib_cs.Mesh mesh, Raylib_cs.Material surface)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawMesh(mesh, surface, Matrix4x4.Identity);
        Rlgl.EnableColorBlend();
    }

    private static EngineMaterial WarmMaterial(MaterialPattern pattern) =>
        new("warm-up", new Engine.Rendering.Color(0.5f, 0.5f, 0.5f)) { SecondaryColor = Engine.Rendering.Color.White, Pattern = pattern };

    /// <summary>
    /// A tiny triangle, both ways round so that either culling draws it, with the buffers the real meshes of its
    /// kind have (a software GL also builds vertex code for each layout): a track piece's, or a posed runner's.
    /// </summary>
    private static Raylib_cs.Mesh Speck(bool posed)
    {
        Raylib_cs.Mesh m;
        if (posed) m = LitShader.WorldSpaceMesh(3, 2);
        else
        {
            m = new Raylib_cs.Mesh(3, 2);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocIndices();
        }
        var pos = m.VerticesAs<Vector3>();
        pos[0] = new Vector3(-1f, -1f, -0.5f);
        pos[1] = new Vector3(-0.99f, -1f, -0.5f);
        pos[2] = new Vector3(-1f, -0.99f, -0.5f);
        var nor = m.NormalsAs<Vector3>();
        for (int i = 0; i < 3; i++) nor[i] = Vector3.UnitZ;
        var ind = m.IndicesAs<ushort>();
        ind[0] = 0; ind[1] = 1; ind[2] = 2;
        ind[3] = 0; ind[4] = 2; ind[5] = 1;
        Raylib.UploadMesh(ref m, posed);
        return m;
    }

    private void DisposeWarmUp()
    {
        if (warmMesh.VaoId != 0) Raylib.UnloadMesh(warmMesh);
        if (warmPosedMesh.VaoId != 0) Raylib.UnloadMesh(warmPosedMesh);
        warmMesh = warmPosedMesh = default;
    }
}
