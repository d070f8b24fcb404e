using System.Globalization;
using Raylib_cs;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content.Humanoid;
using EngineColor = Vaultline.Engine.Rendering.Color;
using EngineMaterial = Vaultline.Engine.Rendering.Material;

namespace Vaultline.Desktop.CommandLine;

/// <summary>
/// <c>vaultline seethroughcheck [--level N] [--frames F] [--pictures DIR]</c>: races a level off screen to F frames
/// past three seconds after the release, dresses every runner see-through (as the ghost is, reddish skin and greenish
/// clothes) and draws that moment with the runners left out, opaque, and see-through as one layer and part over
/// part, one runner at a time. A see-through runner should show its nearest surface blended once over what lies
/// behind, clothing as thick as itself and the skin under it: each see-through picture is compared with that blend of
/// the opaque one over the empty one, on the pixels the runner covers:
/// "seethroughcheck: D of R runner pixels off the blend by more than 8 as one layer, E part over part; F see-through
/// surfaces left out in the fog, G pixels differ by more than 8" (the game's own picture with see-through surfaces
/// wholly past the fog's end left out and drawn).
/// With <c>--pictures</c> the pictures are saved as PNG files there. For tests and tools; needs a display.
/// </summary>
public static class SeeThroughCheckCommand
{
    private const float FrameTime = 1f / 60f;
    private const int Tolerance = 8;
    private const float Opacity = 0.45f;

    public static int Run(string[] args)
    {
        int level = 50, frames = 1;
        string? pictures = null;
        int at = Array.IndexOf(args, "--pictures");
        if (at >= 0)
        {
            if (at + 1 >= args.Length)
            {
                Console.Error.WriteLine("--pictures needs a folder");
                return CommandTable.BadUsage;
            }
            pictures = args[at + 1];
            args = args[..at].Concat(args[(at + 2)..]).ToArray();
        }
        if (!LevelFramesOptions.TryParse(args, "seethroughcheck", ref level, ref frames, out int exit)) return exit;
        var (sim, probe) = DrawCheckCommand.RunningRace(level);
        using var _ = probe;
        for (int i = 0; i < frames; i++)
        {
            probe.GameFrame(FrameTime);
            sim.Observe();
        }

        var renderers = new List<HumanoidRenderer>();
        foreach (var runner in sim.Runners)
            if (runner.IsAlive && runner.GetComponentInChildren<HumanoidRenderer>() is { } r) renderers.Add(r);
        var kept = renderers.Select(r => r.Materials).ToList();
        var opaque = Look(1f);
        var seeThrough = Look(Opacity);

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var empty = new byte[w * h * 4];
        var solid = new byte[w * h * 4];
        var oneLayer = new byte[w * h * 4];
        var partOverPart = new byte[w * h * 4];
        var scene = probe.Scene;
        // Shadows and labels follow the runners in and out; left out, the runners alone differ between the pictures.
        var still = DrawPasses.All & ~DrawPasses.Shadows & ~DrawPasses.Interface;
        bool captured = true;
        void Draw(DrawPasses passes, EngineMaterial[]? look, bool asOneLayer, byte[] into)
        {
            scene.Passes = passes;
            scene.SeeThroughAsOneLayer = asOneLayer;
            if (look != null)
                foreach (var r in renderers) r.Materials = look;
            probe.Redraw();
            captured &= probe.Capture(into);
        }
        Draw(still & ~DrawPasses.Runners, null, true, empty);
        // One runner at a time: two see-through runners one behind the other rightly show both.
        int covered = 0, offOneLayer = 0, offPartOverPart = 0;
        var shown = renderers.Select(r => r.Visible).ToList();
        for (int k = 0; k < renderers.Count; k++)
        {
            for (int i = 0; i < renderers.Count; i++) renderers[i].Visible = i == k && shown[i];
            Draw(still, opaque, true, solid);
            Draw(still, seeThrough, true, oneLayer);
            Draw(still, seeThrough, false, partOverPart);
            Compare(empty, solid, oneLayer, partOverPart, ref covered, ref offOneLayer, ref offPartOverPart);
        }
        for (int i = 0; i < renderers.Count; i++) renderers[i].Visible = shown[i];
        if (pictures != null)
        {
            // The whole field, for looking at.
            Draw(still, opaque, true, solid);
            Draw(still, seeThrough, true, oneLayer);
            Draw(still, seeThrough, false, partOverPart);
        }
        scene.Passes = DrawPasses.All;
        scene.SeeThroughAsOneLayer = true;
        for (int i = 0; i < renderers.Count; i++) renderers[i].Materials = kept[i];
        // See-through surfaces wholly in the fog, left out or drawn: the picture should not tell.
        var fogSkipped = new byte[w * h * 4];
        var fogDrawn = new byte[w * h * 4];
        scene.SkipSeeThroughInFog = false;
        Draw(DrawPasses.All, null, true, fogDrawn);
        scene.SkipSeeThroughInFog = true;
        Draw(DrawPasses.All, null, true, fogSkipped);
        int inFog = scene.SeeThroughInFog, fogOff = 0;
        for (int p = 0; p < fogDrawn.Length; p += 4)
        {
            int worst = 0;
            for (int c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(fogDrawn[p + c] - fogSkipped[p + c]));
            if (worst > Tolerance) fogOff++;
        }
        if (pictures != null)
        {
            // And the moment as the game draws it, whatever it shows see-through, both ways.
            var gameOneLayer = new byte[w * h * 4];
            var gamePartOverPart = new byte[w * h * 4];
            Draw(DrawPasses.All, null, false, gamePartOverPart);
            Draw(DrawPasses.All, null, true, gameOneLayer);
            Save(gameOneLayer, w, h, Path.Combine(pictures, $"level{level}-game-one-layer.png"));
            Save(gamePartOverPart, w, h, Path.Combine(pictures, $"level{level}-game-part-over-part.png"));
        }
        if (!captured)
        {
            Console.Error.WriteLine("seethroughcheck: the frame could not be read back");
            return 1;
        }
        if (pictures != null)
        {
            Directory.CreateDirectory(pictures);
            Save(solid, w, h, Path.Combine(pictures, $"level{level}-opaque.png"));
            Save(oneLayer, w, h, Path.Combine(pictures, $"level{level}-one-layer.png"));
            Save(partOverPart, w, h, Path.Combine(pictures, $"level{level}-part-over-part.png"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seethroughcheck: {offOneLayer} of {covered} runner pixels off the blend by more than {Tolerance} as one layer, {offPartOverPart} part over part; {inFog} see-through surfaces left out in the fog, {fogOff} pixels differ by more than {Tolerance}"));
        return 0;
    }

    /// <summary>Counts the pixels a runner covers and those where each see-through picture is off the one blend.</summary>
    private static void Compare(byte[] empty, byte[] solid, byte[] oneLayer, byte[] partOverPart, ref int covered, ref int offOneLayer, ref int offPartOverPart)
    {
        for (int p = 0; p < empty.Length; p += 4)
        {
            bool runner = false;
            for (int c = 0; c < 3; c++) runner |= solid[p + c] != empty[p + c];
            if (!runner) continue;
            covered++;
            int worstOne = 0, worstParts = 0;
            // Green is the clothing, drawn as thick as itself and the see-through skin under it together.
            float opacity = solid[p + 1] > solid[p] ? 1f - (1f - Opacity) * (1f - Opacity) : Opacity;
            for (int c = 0; c < 3; c++)
            {
                float blend = empty[p + c] + opacity * (solid[p + c] - empty[p + c]);
                worstOne = Math.Max(worstOne, (int)MathF.Abs(oneLayer[p + c] - blend));
                worstParts = Math.Max(worstParts, (int)MathF.Abs(partOverPart[p + c] - blend));
            }
            if (worstOne > Tolerance) offOneLayer++;
            if (worstParts > Tolerance) offPartOverPart++;
        }
    }

    /// <summary>Reddish skin and greenish clothes, at <paramref name="alpha"/>: which a pixel shows is told by its colour.</summary>
    private static EngineMaterial[] Look(float alpha) => new[]
    {
        new EngineMaterial("Check skin", new EngineColor(0.95f, 0.35f, 0.3f, alpha)),
        new EngineMaterial("Check shorts", new EngineColor(0.25f, 0.8f, 0.35f, alpha)),
        new EngineMaterial("Check shirt", new EngineColor(0.3f, 0.95f, 0.4f, alpha)),
    };

    private static unsafe void Save(byte[] rgba, int w, int h, string path)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, path);
        }
    }
}
