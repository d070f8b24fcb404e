using System.Globalization;
using Raylib_cs;
using Vaultline.Desktop.Drawing;
using Vaultline.Desktop.Hosting;

namespace Vaultline.Desktop.CommandLine;

/// <summary>
/// <c>vaultline mergecheck [--level N] [--frames F] [--pictures DIR]</c>: races a level off screen to F frames past
/// three seconds after the release, then draws that moment twice, with the track's static pieces merged and piece by
/// piece, and compares the two pictures: "mergecheck: D of P pixels differ by more than 8, PSNR X dB, C calls merged,
/// E piece by piece; Q pixels differ worked out at once, R merged beforehand in S calls" (the merged picture against the
/// same moment worked out as its drawing begins rather than before the last frame is shown, and its labels shown from
/// their texture targets rather than from copies; and drawn with its batches merged beforehand, as a start does while
/// the window opens); then "O pixels differ with each program reading only its own values" (the surface programs
/// that read shared sets of values against programs that read only what they need). With <c>--pictures</c> both are saved as PNG files there. For tests and tools; needs a display.
/// </summary>
public static class MergeCheckCommand
{
    public static int Run(string[] args)
    {
        int level = 50, frames = 1;
        if (!PictureComparison.TakePictures(ref args, out var pictures)) return CommandTable.BadUsage;
        if (!LevelFramesOptions.TryParse(args, "mergecheck", ref level, ref frames, out int exit)) return exit;
        var (sim, probe) = DrawCheckCommand.RaceToMoment(level, frames);
        using var _ = probe;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool captured = true;
        probe.Scene.MergeStaticTrack = true;
        var merged = DrawCheckCommand.Shot(probe, ref captured);
        long mergedCalls = probe.Scene.DrawCalls;
        probe.Scene.MergeStaticTrack = false;
        var pieces = DrawCheckCommand.Shot(probe, ref captured);
        long pieceCalls = probe.Scene.DrawCalls;
        probe.Scene.MergeStaticTrack = true;
        // The same moment worked out as its drawing begins instead of before the last frame is shown, and its labels
        // shown from their texture targets instead of from copies: the picture must not change at all. Redrawn a few
        // times first, so that the labels' textures have settled.
        for (int i = 0; i < 3; i++) probe.Redraw();
        var early = DrawCheckCommand.Shot(probe, ref captured);
        probe.PrepareFirst = false;
        InterfacePainter.LabelCopies = false;
        var atOnce = DrawCheckCommand.Shot(probe, ref captured);
        probe.PrepareFirst = true;
        InterfacePainter.LabelCopies = true;
        probe.Scene.SharedSurfaceInputs = false;
        var own = DrawCheckCommand.Shot(probe, ref captured);
        probe.Scene.SharedSurfaceInputs = true;
        probe.Scene.AdoptStaticTrack(StaticTrack.Prepare(sim.Runtime));
        var beforehand = DrawCheckCommand.Shot(probe, ref captured);
        long beforehandCalls = probe.Scene.DrawCalls;
        if (!captured)
        {
            Console.Error.WriteLine("mergecheck: the frame could not be read back");
            return 1;
        }
        var (differ, psnr) = PictureComparison.Compare(merged, pieces, w, h);
        int preparedDiffer = PictureComparison.Compare(early, atOnce, w, h, tolerance: 0).Differ;
        int beforehandDiffer = PictureComparison.Compare(early, beforehand, w, h, tolerance: 0).Differ;
        int ownDiffer = PictureComparison.Compare(early, own, w, h, tolerance: 0).Differ;
        if (pictures != null)
        {
            Directory.CreateDirectory(pictures);
            PictureComparison.Save(merged, w, h, Path.Combine(pictures, $"level{level}-merged.png"));
            PictureComparison.Save(pieces, w, h, Path.Combine(pictures, $"level{level}-pieces.png"));
            PictureComparison.Save(early, w, h, Path.Combine(pictures, $"level{level}-early.png"));
            PictureComparison.Save(atOnce, w, h, Path.Combine(pictures, $"level{level}-at-once.png"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"mergecheck: {differ} of {w * h} pixels differ by more than {PictureComparison.Tolerance}, PSNR {psnr:0.0} dB, {mergedCalls} calls merged, {pieceCalls} piece by piece; {preparedDiffer} pixels differ worked out at once, {beforehandDiffer} merged beforehand in {beforehandCalls} calls; {ownDiffer} pixels differ with each program reading only its own values"));
        return 0;
    }
}
