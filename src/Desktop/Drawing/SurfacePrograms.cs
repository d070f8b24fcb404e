using System.Numerics;
using Raylib_cs;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using EngineColor = Vaultline.Engine.Rendering.Color;
using EngineMaterial = Vaultline.Engine.Rendering.Material;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// The surface programs, one per pattern with and without bevels and one per pattern for posed runners, each
/// made the first time a surface asks for it (a level shows a handful of the kinds). Each receives the frame's
/// light, eye and fog once, when it is first used in that frame.
/// </summary>
public sealed class SurfacePrograms : IDisposable
{
    private readonly DebugLog log;
    // Each kind twice: reading the shared sets of values, and (for the draw benchmark's comparison) each only its own.
    private readonly Program?[] meshPrograms = new Program?[LitShader.PatternCount * 4];
    private readonly Program?[] posedPrograms = new Program?[LitShader.PatternCount * 2];
    private readonly Program?[] mergedPrograms = new Program?[LitShader.PatternCount * 4];
    private Program? flatProgram, flatPosedProgram;
    private readonly Raylib_cs.Material fallback;
    private bool failureLogged;
    private int frame;
    private Vector3 eye, sunDirection;
    private EngineColor sun, sky, ground, fog;
    private float fogStart, fogEnd;

    public SurfacePrograms(DebugLog log)
    {
        this.log = log;
        fallback = Raylib.LoadMaterialDefault();
    }

    /// <summary>Every surface in its base colour alone, unlit (for the draw benchmark's measure of the shading).</summary>
    public bool Flat { get; set; }

    /// <summary>
    /// Whether the programs read the shared sets of values (see <see cref="LitShader"/>); off, each reads only what
    /// it needs (for the draw benchmark's comparison).
    /// </summary>
    public bool SharedInputs { get; set; } = true;

    /// <summary>Programs made so far.</summary>
    public int Count { get; private set; }

    /// <summary>The light, eye and fog of the frame about to be drawn.</summary>
    public void BeginFrame(Vector3 eye, Vector3 sunDirection, EngineColor sun, EngineColor sky, EngineColor ground, EngineColor fog, float fogStart, float fogEnd)
    {
        frame++;
        this.eye = eye;
        this.sunDirection = sunDirection;
        this.sun = sun;
        this.sky = sky;
        this.ground = ground;
        this.fog = fog;
        this.fogStart = fogStart;
        this.fogEnd = fogEnd;
    }

    /// <summary>The program for a mesh's surface, made now if it was not yet.</summary>
    public Program For(EngineMaterial material, bool bevelEdges)
    {
        if (Flat) return flatProgram ??= Make(posed: false, MaterialPattern.Solid, bevels: false, flat: true);
        int p = PatternOf(material);
        int slot = p * 2 + (bevelEdges ? 1 : 0) + (SharedInputs ? 0 : LitShader.PatternCount * 2);
        return meshPrograms[slot] ??= Make(posed: false, (MaterialPattern)p, bevelEdges);
    }

    /// <summary>
    /// The program for static pieces of one material merged into one mesh in world space; in flat mode the flat one,
    /// which reads nothing of the pieces.
    /// </summary>
    public Program ForMerged(EngineMaterial material, bool bevelEdges)
    {
        if (Flat) return For(material, bevelEdges);
        int p = PatternOf(material);
        int slot = p * 2 + (bevelEdges ? 1 : 0) + (SharedInputs ? 0 : LitShader.PatternCount * 2);
        return mergedPrograms[slot] ??= Make(posed: false, (MaterialPattern)p, bevelEdges, merged: true);
    }

    /// <summary>The program for a posed runner's slot.</summary>
    public Program ForPosed(EngineMaterial material)
    {
        if (Flat) return flatPosedProgram ??= Make(posed: true, MaterialPattern.Solid, bevels: false, flat: true);
        int p = PatternOf(material);
        return posedPrograms[p + (SharedInputs ? 0 : LitShader.PatternCount)] ??= Make(posed: true, (MaterialPattern)p, bevels: false);
    }

    /// <summary>Readies the program for a draw in this frame: the frame's light and eye, sent once per program.</summary>
    public LitShader Use(Program program)
    {
        if (program.Frame != frame)
        {
            program.Frame = frame;
            if (program.Shader.IsValid)
            {
                program.Shader.SetScene(eye, sunDirection, sun, sky, ground, fog, fogStart, fogEnd);
                program.Shader.Forget();
            }
        }
        return program.Shader;
    }

    /// <summary>A pattern the programs know; a value from elsewhere that is none of them draws plain.</summary>
    private static int PatternOf(EngineMaterial material)
    {
        int p = (int)material.Pattern;
        return (uint)p < (uint)LitShader.PatternCount ? p : 0;
    }

    private Program Make(bool posed, MaterialPattern pattern, bool bevels, bool flat = false, bool merged = false)
    {
        var shader = new LitShader(posed, pattern, bevels, flat, merged, SharedInputs);
        Count++;
        if (shader.IsValid)
        {
            var surface = Raylib.LoadMaterialDefault();
            surface.Shader = shader.Shader;
            return new Program(shader, surface);
        }
        if (!failureLogged)
        {
            failureLogged = true;
            log.Error($"a surface shader ({pattern}{(bevels ? ", bevelled" : "")}{(posed ? ", posed" : "")}{(merged ? ", merged" : "")}) did not compile; falling back to Raylib's default shader");
        }
        return new Program(shader, fallback);
    }

    public void Dispose()
    {
        foreach (var p in meshPrograms) p?.Dispose();
        foreach (var p in posedPrograms) p?.Dispose();
        foreach (var p in mergedPrograms) p?.Dispose();
        flatProgram?.Dispose();
        flatPosedProgram?.Dispose();
        Array.Clear(meshPrograms);
        Array.Clear(posedPrograms);
        Array.Clear(mergedPrograms);
    }

    /// <summary>A compiled program and the Raylib material that draws with it.</summary>
    public sealed class Program : IDisposable
    {
        public Program(LitShader shader, Raylib_cs.Material surface)
        {
            Shader = shader;
            Surface = surface;
        }

        public LitShader Shader { get; }

        public Raylib_cs.Material Surface { get; }

        internal int Frame { get; set; }

        // The material is Raylib's default one with this program put in; the program is the LitShader's to unload.
        public void Dispose() => Shader.Dispose();
    }
}
