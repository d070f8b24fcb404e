using System.Globalization;
using Raylib_cs;
using Vaultline.Desktop.Drawing;

namespace Vaultline.Desktop.CommandLine;

/// <summary>
/// <c>vaultline mergecheck [--level N] [--frames F] [--pictures DIR]</c>: races a level off screen to F frames past
/// three seconds after the release, then draws that moment twice, with the track's static pieces merged and piece by
/// piece, and compares the two pictures: "mergecheck: D of P pixels differ by more than 8, PSNR X dB, C calls merged,
/// E piece by piece; Q pixels differ worked out at once" (the merged picture against the same moment worked out
/// as its drawing begins rather than before the last frame is shown). With <c>--pictures</c> both are saved as PNG files there. For tests and tools; needs a display.
/// </summary>
public static class MergeCheckCommand
{
    private const float FrameTime = 1f / 60f;
    private const int Tolerance = 8;

    public static unsafe int Run(string[] args)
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
        if (!LevelFramesOptions.TryParse(args, "mergecheck", ref level, ref frames, out int exit)) return exit;
        var (sim, probe) = DrawCheckCommand.RunningRace(level);
        using var _ = probe;
        for (int i = 0; i < frames; i++)
        {
            probe.GameFrame(FrameTime);
            sim.Observe();
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var merged = new byte[w * h * 4];
        var pieces = new byte[w * h * 4];
        probe.Scene.MergeStaticTrack = true;
        probe.Redraw();
        long mergedCalls = probe.Scene.DrawCalls;
        bool captured = probe.Capture(merged);
        probe.Scene.MergeStaticTrack = false;
        probe.Redraw();
        long pieceCalls = probe.Scene.DrawCalls;
        captured &= probe.Capture(pieces);
        probe.Scene.MergeStaticTrack = true;
        // The same moment worked out as its drawing begins instead of before the last frame is shown: the picture
        // must not change at all. Redrawn a few times first, so that the labels' textures have settled.
        for (int i = 0; i < 4; i++) probe.Redraw();
        var early = new byte[w * h * 4];
        captured &= probe.Capture(early);
        probe.PrepareFirst = false;
        probe.Redraw();
        var atOnce = new byte[w * h * 4];
        captured &= probe.Capture(atOnce);
        probe.PrepareFirst = true;
        if (!captured)
        {
            Console.Error.WriteLine("mergecheck: the frame could not be read back");
            return 1;
        }
        int differ = 0;
        double squares = 0;
        for (int p = 0; p < merged.Length; p += 4)
        {
            int worst = 0;
            for (int c = 0; c < 3; c++)
            {
                int d = merged[p + c] - pieces[p + c];
                squares += d * d;
                worst = Math.Max(worst, Math.Abs(d));
            }
            if (worst > Tolerance) differ++;
        }
        int preparedDiffer = 0;
        for (int p = 0; p < merged.Length; p += 4)
            if (early[p] != atOnce[p] || early[p + 1] != atOnce[p + 1] || early[p + 2] != atOnce[p + 2]) preparedDiffer++;
        double mse = squares / (w * (double)h * 3);
        double psnr = mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);
        if (pictures != null)
        {
            Directory.CreateDirectory(pictures);
            Save(merged, w, h, Path.Combine(pictures, $"level{level}-merged.png"));
            Save(pieces, w, h, Path.Combine(pictures, $"level{level}-pieces.png"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"mergecheck: {differ} of {w * h} pixels differ by more than {Tolerance}, PSNR {psnr:0.0} dB, {mergedCalls} calls merged, {pieceCalls} piece by piece; {preparedDiffer} pixels differ worked out at once"));
        return 0;
    }

    private static unsafe void Save(byte[] rgba, int w, int h, string path)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, path);
        }
    }
}
