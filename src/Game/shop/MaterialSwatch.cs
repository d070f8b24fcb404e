using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Screens;

namespace Vaultline.Game.Shop;

/// <summary>
/// A square sample of a material built from interface images: its colour, and its pattern (stripes, checks or
/// dots) in its second colour, inside a white rounded frame. The invisible material shows the usual grey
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
        }
        return face;
    }

    /// <summary>Horizontal bands, the second colour on every other one.</summary>
    private static void Stripes(Runtime rt, Entity face, float size, int bands, Color color)
    {
        float h = size / bands;
        for (int i = 1; i < bands; i += 2)
            Cell(rt, face, "Stripe", 0f, size * 0.5f - h * (i + 0.5f), size, h, color, 0f);
    }

    private static void Checks(Runtime rt, Entity face, float size, int cells, Color color)
    {
        float c = size / cells;
        for (int row = 0; row < cells; row++)
            for (int col = 0; col < cells; col++)
                if ((row + col) % 2 == 1)
                    Cell(rt, face, "Check", -size * 0.5f + c * (col + 0.5f), size * 0.5f - c * (row + 0.5f), c, c, color, 0f);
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
