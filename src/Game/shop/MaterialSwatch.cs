using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Screens;

namespace Vaultline.Game.Shop;

/// <summary>
/// A square sample of a material built from interface images: its colour, and its pattern (stripes, checks,
/// dots, pinstripes, slants, stars, blotches or a gradient) in its second colour, inside a white rounded frame. The invisible material shows the usual grey
/// checkerboard of "nothing here". Nothing of it takes the pointer, so the item's button under it gets the press.
/// </summary>
internal static class MaterialSwatch
{
    public const string FaceName = "Swatch";

    private static readonly Color Frame = new(1f, 1f, 1f, 0.95f);
    private static readonly Color EmptyLight = new(0.94f, 0.95f, 0.98f);
    private static readonly Color EmptyDark = new(0.74f, 0.77f, 0.84f);

    /// <summary>Builds the swatch centred at <paramref name="position"/> of <paramref name="parent"/>; returns its face.</summary>
    public static UIImage Build(Runtime rt, Entity parent, Vector2 position, float size, Material material)
    {
        var frame = ScreenKit.Shape(rt, "Swatch Frame", parent, ScreenKit.Center, position, new Vector2(size, size), Frame, size * 0.2f);
        float inner = size * 0.82f;
        var face = ScreenKit.Shape(rt, FaceName, frame.Entity, ScreenKit.Center, Vector2.Zero, new Vector2(inner, inner), Opaque(material.Color), 0f);
        face.Rounded = false;
        if (material.IsInvisible)
        {
            face.Color = EmptyLight;
            Checks(rt, face.Entity, inner, 4, EmptyDark);
            return face;
        }
        var second = Opaque(material.SecondaryColor);
        switch (material.Pattern)
        {
            case MaterialPattern.Stripes:
                Stripes(rt, face.Entity, inner, 5, second);
                break;
            case MaterialPattern.Checks:
                Checks(rt, face.Entity, inner, 4, second);
                break;
            case MaterialPattern.Dots:
                Dots(rt, face.Entity, inner, 3, second);
                break;
            case MaterialPattern.Pinstripes:
                Pinstripes(rt, face.Entity, inner, 4, second);
                break;
            case MaterialPattern.Diagonal:
                Diagonal(rt, face.Entity, inner, 6, second);
                break;
            case MaterialPattern.Stars:
                Stars(rt, face.Entity, inner, 2, second);
                break;
            case MaterialPattern.Camo:
                Camo(rt, face.Entity, inner, second);
                break;
            case MaterialPattern.Gradient:
                Gradient(rt, face.Entity, inner, 6, Opaque(material.Color), second);
                break;
        }
        return face;
    }

    /// <summary>Thin upright lines, evenly spaced.</summary>
    private static void Pinstripes(Runtime rt, Entity face, float size, int lines, Color color)
    {
        float gap = size / lines;
        for (int i = 0; i < lines; i++)
            Cell(rt, face, "Pinstripe", -size * 0.5f + gap * (i + 0.5f), 0f, gap * 0.22f, size, color, 0f);
    }

    /// <summary>Slanting bands drawn as steps of squares, as the interface draws no slanted shapes.</summary>
    private static void Diagonal(Runtime rt, Entity face, float size, int cells, Color color) =>
        EveryNthSquare(rt, face, "Slant", size, cells, 3, 0, color);

    /// <summary>Four-pointed stars, each an upright and a crossing bar with a square heart.</summary>
    private static void Stars(Runtime rt, Entity face, float size, int perRow, Color color)
    {
        float c = size / perRow;
        float arm = c * 0.62f, bar = c * 0.14f;
        for (int row = 0; row < perRow; row++)
            for (int col = 0; col < perRow; col++)
            {
                float x = -size * 0.5f + c * (col + 0.5f), y = size * 0.5f - c * (row + 0.5f);
                Cell(rt, face, "Star", x, y, bar, arm, color, bar * 0.5f);
                Cell(rt, face, "Star", x, y, arm, bar, color, bar * 0.5f);
                Cell(rt, face, "Star", x, y, bar * 2.2f, bar * 2.2f, color, bar * 0.4f);
            }
    }

    /// <summary>Blotches of different sizes, placed by hand so they stay inside the face.</summary>
    private static void Camo(Runtime rt, Entity face, float size, Color color)
    {
        ReadOnlySpan<float> blots = stackalloc float[]
        {
            // x, y, width, height as fractions of the face
            -0.22f, 0.24f, 0.44f, 0.3f,
            0.22f, 0.3f, 0.3f, 0.22f,
            0.2f, -0.08f, 0.38f, 0.26f,
            -0.26f, -0.2f, 0.3f, 0.36f,
            0.12f, -0.34f, 0.3f, 0.2f,
        };
        for (int i = 0; i < blots.Length; i += 4)
        {
            float w = blots[i + 2] * size, h = blots[i + 3] * size;
            Cell(rt, face, "Blot", blots[i] * size, blots[i + 1] * size, w, h, color, MathF.Min(w, h) * 0.45f);
        }
    }

    /// <summary>Bands from the first colour at the bottom to the second at the top, as the shader runs it up a torso.</summary>
    private static void Gradient(Runtime rt, Entity face, float size, int bands, Color from, Color to)
    {
        float h = size / bands;
        for (int i = 1; i < bands; i++)
            Cell(rt, face, "Band", 0f, -size * 0.5f + h * (i + 0.5f), size, h, i == bands - 1 ? to : Color.Lerp(from, to, i / (float)(bands - 1)), 0f);
    }

    /// <summary>Horizontal bands, the second colour on every other one.</summary>
    private static void Stripes(Runtime rt, Entity face, float size, int bands, Color color)
    {
        float h = size / bands;
        for (int i = 1; i < bands; i += 2)
            Cell(rt, face, "Stripe", 0f, size * 0.5f - h * (i + 0.5f), size, h, color, 0f);
    }

    private static void Checks(Runtime rt, Entity face, float size, int cells, Color color) =>
        EveryNthSquare(rt, face, "Check", size, cells, 2, 1, color);

    /// <summary>The squares of a grid whose row plus column falls on <paramref name="phase"/> every <paramref name="period"/>: checks at 2, slants at 3.</summary>
    private static void EveryNthSquare(Runtime rt, Entity face, string name, float size, int cells, int period, int phase, Color color)
    {
        float c = size / cells;
        for (int row = 0; row < cells; row++)
            for (int col = 0; col < cells; col++)
                if ((row + col) % period == phase)
                    Cell(rt, face, name, -size * 0.5f + c * (col + 0.5f), size * 0.5f - c * (row + 0.5f), c, c, color, 0f);
    }

    private static void Dots(Runtime rt, Entity face, float size, int perRow, Color color)
    {
        float c = size / perRow;
        float d = c * 0.52f;
        for (int row = 0; row < perRow; row++)
            for (int col = 0; col < perRow; col++)
                Cell(rt, face, "Dot", -size * 0.5f + c * (col + 0.5f), size * 0.5f - c * (row + 0.5f), d, d, color, d * 0.5f);
    }

    private static void Cell(Runtime rt, Entity face, string name, float x, float y, float w, float h, Color color, float radius)
    {
        var image = ScreenKit.Shape(rt, name, face, ScreenKit.Center, new Vector2(x, y), new Vector2(w, h), color, radius);
        image.Rounded = radius > 0f;
    }

    private static Color Opaque(Color c) => new(c.R, c.G, c.B, 1f);
}
