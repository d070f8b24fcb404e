using System.Globalization;
using Raylib_cs;
using Vaultline.Desktop.Drawing;
using Vaultline.Game.Content.Humanoid;
using EngineColor = Vaultline.Engine.Rendering.Color;
using EngineMaterial = Vaultline.Engine.Rendering.Material;

namespace Vaultline.Desktop.CommandLine;

/// <summary>
/// <c>vaultline seethroughcheck [--level N] [--frames F] [--pictures DIR]</c>: races a level off screen to F frames
/// past three seconds after the release, dresses every runner in one see-through look (as the game does a runner
/// between the camera and the player's) and draws that moment with the skin under see-through clothing left out and
/// drawn, then the game's own picture with see-through surfaces wholly past the fog's end left out and drawn:
/// "seethroughcheck: skin left out: D of P pixels differ by more than 8 (PSNR X dB), T triangles against U drawn;
/// F see-through surfaces left out in the fog, G pixels differ by more than 8; runners batched by material: B pixels
/// differ, C draws against E" (the last over both pictures, every runner see-through and as the game dresses them,
/// with runners' slots of one material drawn together and each alone). With <c>--pictures</c> the
/// pictures are saved as PNG files there. For tests and tools; needs a display.
/// </summary>
public static class SeeThroughCheckCommand
{
    public static int Run(string[] args)
    {
        int level = 50, frames = 1;
        if (!PictureComparison.TakePictures(ref args, out var pictures)) return CommandTable.BadUsage;
        if (!LevelFramesOptions.TryParse(args, "seethroughcheck", ref level, ref frames, out int exit)) return exit;
        if (pictures != null) Directory.CreateDirectory(pictures);
        var (sim, probe) = DrawCheckCommand.RaceToMoment(level, frames);
        using var _ = probe;

        var renderers = new List<HumanoidRenderer>();
        foreach (var runner in sim.Runners)
            if (runner.IsAlive && runner.GetComponentInChildren<HumanoidRenderer>() is { } r) renderers.Add(r);
        var kept = renderers.Select(r => r.Materials).ToList();
        var seeThrough = new EngineMaterial("Check see-through", new EngineColor(0.85f, 0.9f, 1f, 0.45f));

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var scene = probe.Scene;
        bool captured = true;
        byte[] Draw(bool dressed)
        {
            if (dressed)
                foreach (var r in renderers) r.Materials = new[] { seeThrough, seeThrough, seeThrough };
            var into = DrawCheckCommand.Shot(probe, ref captured);
            for (int i = 0; i < renderers.Count; i++) renderers[i].Materials = kept[i];
            return into;
        }
        scene.LeaveOutSkinUnderSeeThrough = true;
        var leftOut = Draw(dressed: true);
        long leftOutTriangles = scene.Triangles;
        scene.LeaveOutSkinUnderSeeThrough = false;
        var drawn = Draw(dressed: true);
        long drawnTriangles = scene.Triangles;
        scene.LeaveOutSkinUnderSeeThrough = true;
        var (skinOff, skinPsnr) = PictureComparison.Compare(leftOut, drawn, w, h);

        scene.SkipSeeThroughInFog = false;
        var fogDrawn = Draw(dressed: false);
        scene.SkipSeeThroughInFog = true;
        var fogSkipped = Draw(dressed: false);
        int inFog = scene.SeeThroughInFog;
        var (fogOff, _) = PictureComparison.Compare(fogDrawn, fogSkipped, w, h);

        // Runners' slots of one material drawn in one draw, or each alone: the same pixels, for fewer draws.
        long batchedCalls = 0, aloneCalls = 0;
        int batchOff = 0;
        foreach (bool dressed in new[] { true, false })
        {
            var batched = Draw(dressed);
            batchedCalls += scene.DrawCalls;
            scene.BatchFigures = false;
            var alone = Draw(dressed);
            aloneCalls += scene.DrawCalls;
            scene.BatchFigures = true;
            batchOff += PictureComparison.Compare(batched, alone, w, h, tolerance: 0).Differ;
        }
        if (!captured)
        {
            Console.Error.WriteLine("seethroughcheck: the frame could not be read back");
            return 1;
        }
        if (pictures != null)
        {
            PictureComparison.Save(drawn, w, h, Path.Combine(pictures, $"level{level}-skin-drawn.png"));
            PictureComparison.Save(leftOut, w, h, Path.Combine(pictures, $"level{level}-skin-left-out.png"));
            PictureComparison.Save(fogSkipped, w, h, Path.Combine(pictures, $"level{level}-game.png"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seethroughcheck: skin left out: {skinOff} of {w * h} pixels differ by more than {PictureComparison.Tolerance} (PSNR {skinPsnr:0.0} dB), {leftOutTriangles} triangles against {drawnTriangles} drawn; {inFog} see-through surfaces left out in the fog, {fogOff} pixels differ by more than {PictureComparison.Tolerance}; runners batched by material: {batchOff} pixels differ, {batchedCalls} draws against {aloneCalls}"));
        return 0;
    }
}
