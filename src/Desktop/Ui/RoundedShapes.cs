using Raylib_cs;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.UI;
using EngineColor = Vaultline.Engine.Rendering.Color;

namespace Vaultline.Desktop.Ui;

/// <summary>
/// Rounded rectangles as nine quads over one picture of a disc: the corners from its quarters, the edges and the
/// middle stretched from its centre lines. Eighteen triangles that cover the rectangle once, where a fan per
/// corner took up to seventy, each of them a sliver a software rasteriser walks block by block; the corners come
/// out round at any size, their rim smoothed by the disc's own.
/// </summary>
internal static class RoundedShapes
{
    /// <summary>The disc's radius in texels, and the clear texels around it that keep the filtering inside.</summary>
    private const int Radius = 64, Margin = 2, Size = 2 * (Radius + Margin);

    /// <summary>Texture coordinates of the disc's left (top) edge, its centre twice and its right (bottom) edge.</summary>
    private static readonly float[] Coordinates = { (float)Margin / Size, 0.5f, 0.5f, 1f - (float)Margin / Size };

    private static Texture2D disc;

    /// <summary>Fills <paramref name="rect"/> with corners of <paramref name="radius"/> (at most half its shorter side).</summary>
    public static void Fill(UiRect rect, float radius, EngineColor color)
    {
        if (disc.Id == 0) Load();
        // Filled in place: an initialised span of constants costs a debug build an object per call.
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4];
        xs[0] = rect.X;
        xs[1] = rect.X + radius;
        xs[2] = rect.Right - radius;
        xs[3] = rect.Right;
        ys[0] = rect.Y;
        ys[1] = rect.Y + radius;
        ys[2] = rect.Bottom - radius;
        ys[3] = rect.Bottom;
        var uv = Coordinates;
        var c = color.ToRaylib();
        Rlgl.SetTexture(disc.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int j = 0; j < 3; j++)
        {
            if (ys[j + 1] <= ys[j]) continue;
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i]) continue;
                Corner(xs[i], ys[j], uv[i], uv[j]);
                Corner(xs[i], ys[j + 1], uv[i], uv[j + 1]);
                Corner(xs[i + 1], ys[j + 1], uv[i + 1], uv[j + 1]);
                Corner(xs[i + 1], ys[j], uv[i + 1], uv[j]);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void Unload()
    {
        if (disc.Id != 0) Raylib.UnloadTexture(disc);
        disc = default;
    }

    private static void Corner(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>White, its alpha each texel's share of the disc, over a clear margin; drawn on the processor.</summary>
    private static unsafe void Load()
    {
        var pixels = new byte[Size * Size * 4];
        const float middle = Size * 0.5f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = x + 0.5f - middle, dy = y + 0.5f - middle;
                float cover = Math.Clamp(Radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int i = (y * Size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(cover * 255f);
            }
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            disc = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(disc, TextureFilter.Bilinear);
    }
}
