using Raylib_cs;

namespace Vaultline.Desktop.CommandLine;

/// <summary>Two pictures of one moment drawn two ways, compared: pixels off by more than a tolerance and the PSNR.</summary>
public static class PictureComparison
{
    public const int Tolerance = 8;

    /// <summary>Pixels whose colour is off by more than <paramref name="tolerance"/> in a channel (0: any change), and the PSNR.</summary>
    public static (int Differ, double Psnr) Compare(byte[] a, byte[] b, int w, int h, int tolerance = Tolerance)
    {
        int differ = 0;
        double squares = 0;
        for (int p = 0; p < a.Length; p += 4)
        {
            int worst = 0;
            for (int c = 0; c < 3; c++)
            {
                int d = a[p + c] - b[p + c];
                squares += d * d;
                worst = Math.Max(worst, Math.Abs(d));
            }
            if (worst > tolerance) differ++;
        }
        double mse = squares / (w * (double)h * 3);
        return (differ, mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse));
    }

    public static unsafe void Save(byte[] rgba, int w, int h, string path)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, path);
        }
    }

    /// <summary>Takes <c>--pictures DIR</c> out of the arguments; false (after saying why) when the folder is missing.</summary>
    public static bool TakePictures(ref string[] args, out string? pictures)
    {
        pictures = null;
        int at = Array.IndexOf(args, "--pictures");
        if (at < 0) return true;
        if (at + 1 >= args.Length)
        {
            Console.Error.WriteLine("--pictures needs a folder");
            return false;
        }
        pictures = args[at + 1];
        args = args[..at].Concat(args[(at + 2)..]).ToArray();
        return true;
    }
}
