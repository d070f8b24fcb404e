using System.Globalization;
using Raylib_cs;

namespace Vaultline.Desktop.CommandLine;

/// <summary>
/// <c>vaultline scenerycheck [--level N] [--frames F] [--pictures DIR]</c>: races a level off screen to F frames past
/// three seconds after the release, then draws that moment three ways: with the scenery in short cells that leave out
/// the faces turned away from the eye, drawn in packs (as the game draws it), in long cells a call each, and in whole
/// sections, and compares the first picture with the others: "scenerycheck: D of P pixels differ by more than 8, PSNR X
/// dB, T triangles in cells, W in whole sections; against long cells a call each: D pixels differ, PSNR X dB, T
/// triangles". With <c>--pictures</c> all three are saved as PNG files there. For tests and tools; needs a display.
/// </summary>
public static class SceneryCheckCommand
{
    public static int Run(string[] args)
    {
        int level = 50, frames = 1;
        if (!PictureComparison.TakePictures(ref args, out var pictures)) return CommandTable.BadUsage;
        if (!LevelFramesOptions.TryParse(args, "scenerycheck", ref level, ref frames, out int exit)) return exit;
        var (sim, probe) = DrawCheckCommand.RaceToMoment(level, frames);
        using var _ = probe;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool captured = true;
        probe.Scene.SceneryCellsOn = true;
        var cells = DrawCheckCommand.Shot(probe, ref captured);
        long cellTriangles = probe.Scene.Triangles;
        probe.Scene.SceneryPacked = false;
        var oneByOne = DrawCheckCommand.Shot(probe, ref captured);
        long oneByOneTriangles = probe.Scene.Triangles;
        probe.Scene.SceneryPacked = true;
        probe.Scene.SceneryCellsOn = false;
        var whole = DrawCheckCommand.Shot(probe, ref captured);
        long wholeTriangles = probe.Scene.Triangles;
        probe.Scene.SceneryCellsOn = true;
        if (!captured)
        {
            Console.Error.WriteLine("scenerycheck: the frame could not be read back");
            return 1;
        }
        var (differ, psnr) = PictureComparison.Compare(cells, whole, w, h);
        var (differCells, psnrCells) = PictureComparison.Compare(cells, oneByOne, w, h);
        if (pictures != null)
        {
            Directory.CreateDirectory(pictures);
            PictureComparison.Save(cells, w, h, Path.Combine(pictures, $"scenery-level{level}-cells.png"));
            PictureComparison.Save(whole, w, h, Path.Combine(pictures, $"scenery-level{level}-whole.png"));
            PictureComparison.Save(oneByOne, w, h, Path.Combine(pictures, $"scenery-level{level}-one-by-one.png"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scenerycheck: {differ} of {w * h} pixels differ by more than {PictureComparison.Tolerance}, PSNR {psnr:0.0} dB, {cellTriangles} triangles in cells, {wholeTriangles} in whole sections; " +
            $"against long cells a call each: {differCells} pixels differ, PSNR {psnrCells:0.0} dB, {oneByOneTriangles} triangles"));
        return 0;
    }
}
