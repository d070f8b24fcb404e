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

    private static Texture2D disc;

    /// <summary>Fills <paramref name="rect"/> with corners of <paramref name="radius"/> (at most half its shorter side).</summary>
    public static void Fill(UiRect rect, float radius, EngineColor color)
    {
        if (disc.Id == 0) Load();
        // Texture coordinates of the disc's left (top) edge, its centre and its right (bottom) edge.
        const float edge = (float)Margin / Size, centre = 0.5f, far = 1f - edge;
        Span<float> xs = stackalloc float[] { rect.X, rect.X + radius, rect.Right - radius, rect.Right };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + radius, rect.Bottom - radius, rect.Bottom };
        Span<float> uv = stackalloc float[] { edge, centre, centre, far };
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
