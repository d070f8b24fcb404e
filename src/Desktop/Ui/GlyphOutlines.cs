using System.Numerics;
using Raylib_cs;
using Vaultline.Desktop.Drawing;
using EngineColor = Vaultline.Engine.Rendering.Color;

namespace Vaultline.Desktop.Ui;

/// <summary>
/// The outlines of single glyphs at one size, outline width and colour, each drawn once into a shared texture:
/// a label whose text changes every frame (a running clock) cannot be kept whole as a texture, but it can be drawn
/// as one quad of outline per glyph from here and its fill from the font, two passes instead of one per outline
/// direction.
/// <para>
/// Every outline pass has the same colour, so the passes of neighbouring glyphs blend to the same picture in any
/// order: each glyph's outline alone, that colour at the coverage its passes add up to, under all the fills is what
/// the direct passes draw. Shown with the interface's own blending, they cost no cut in its batch of quads.
/// A glyph lands where the pen puts it, a fraction of a pixel included; its outline is drawn for the nearest
/// eighth of a pixel and shown on whole pixels, so it sits within a sixteenth of a pixel of the direct one.
/// </para>
/// </summary>
internal sealed class GlyphOutlines
{
    /// <summary>Sub-pixel positions an outline is kept for.</summary>
    public const int Phases = 8;

    private const int AtlasSize = 1024;

    private readonly Dictionary<int, Cell> cells = new(256);
    private readonly List<int> wanted = new(64);
    private RenderTexture2D target;
    private readonly SampledCopy shown = new();
    private int shelfX, shelfY, shelfHeight;
    private bool full;

    public GlyphOutlines(in OutlineLook look) => Look = look;

    public OutlineLook Look { get; }

    public long LastUsed { get; set; }

    public bool HasWanted => wanted.Count > 0;

    public int CellCount => cells.Count;

    /// <summary>Whether the outline of every glyph of a line is here; the missing ones are asked for.</summary>
    public unsafe bool HasAll(int* codepoints, int count, float spacing)
    {
        var font = UiFont.Font;
        float scale = Look.Size / font.BaseSize;
        float x = 0f;
        bool all = true;
        for (int i = 0; i < count; i++)
        {
            int cp = codepoints[i];
            if (cp != ' ' && cp != '\t')
            {
                int key = Key(cp, Phase(x));
                if (!cells.ContainsKey(key))
                {
                    all = false;
                    if (!full && !wanted.Contains(key)) wanted.Add(key);
                }
            }
            x += UiFont.Advance(cp) * scale + spacing;
        }
        return all;
    }

    /// <summary>
    /// Shows the outline quads of a line whose glyphs are all here (see <see cref="HasAll"/>), the line starting at
    /// <paramref name="pen"/>, on a whole pixel.
    /// </summary>
    public unsafe void Show(int* codepoints, int count, Vector2 pen, float spacing)
    {
        var font = UiFont.Font;
        float scale = Look.Size / font.BaseSize;
        float texH = target.Texture.Height;
        float x = 0f;
        for (int i = 0; i < count; i++)
        {
            int cp = codepoints[i];
            if (cp != ' ' && cp != '\t' && cells.TryGetValue(Key(cp, Phase(x)), out var c))
            {
                float whole = MathF.Floor(x + 0.5f / Phases);
                var source = new Rectangle(c.X, texH - c.Y - c.Height, c.Width, -c.Height);
                var dest = new Rectangle(pen.X + whole + c.OffsetX, pen.Y + c.OffsetY, c.Width, c.Height);
                Raylib.DrawTexturePro(shown.Sampled(target), source, dest, Vector2.Zero, 0f, Color.White);
            }
            x += UiFont.Advance(cp) * scale + spacing;
        }
    }

    /// <summary>Draws the glyphs asked for into the texture; call between frames, outside any drawing.</summary>
    public void RenderWanted(Vector2[] thin, Vector2[] thick)
    {
        if (wanted.Count == 0) return;
        if (target.Id == 0)
        {
            target = Raylib.LoadRenderTexture(AtlasSize, AtlasSize);
            if (target.Id == 0)
            {
                full = true;
                wanted.Clear();
                return;
            }
            // One colour throughout: the passes change only the coverage.
            var edge = Look.Edge.ToRaylib();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(edge.R, edge.G, edge.B, (byte)0));
            Raylib.EndTextureMode();
        }
        var font = UiFont.Font;
        float scale = Look.Size / font.BaseSize;
        var directions = Look.Outline > 2.5f ? thick : thin;
        int drawnTop = AtlasSize, drawnBottom = 0;
        Raylib.BeginTextureMode(target);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        for (int i = 0; i < wanted.Count; i++)
        {
            int key = wanted[i];
            int cp = key / Phases;
            float phase = (float)(key % Phases) / Phases;
            // The glyph's quad relative to the pen, as the font draws it, grown by the outline on every side.
            int index = Raylib.GetGlyphIndex(font, cp);
            var glyph = Raylib.GetGlyphInfo(font, cp);
            var rec = Raylib.GetGlyphAtlasRec(font, cp);
            float left = phase + (glyph.OffsetX - font.GlyphPadding) * scale, top = (glyph.OffsetY - font.GlyphPadding) * scale;
            float right = left + (rec.Width + 2f * font.GlyphPadding) * scale, bottom = top + (rec.Height + 2f * font.GlyphPadding) * scale;
            int x0 = (int)MathF.Floor(left - Look.Outline - 1f), y0 = (int)MathF.Floor(top - Look.Outline - 1f);
            int w = (int)MathF.Ceiling(right + Look.Outline + 1f) - x0, h = (int)MathF.Ceiling(bottom + Look.Outline + 1f) - y0;
            if (index < 0 || w < 1 || h < 1 || !Place(w, h, out int cx, out int cy)) continue;
            var pen = new Vector2(cx - x0 + phase, cy - y0);
            var edge = Look.Edge.ToRaylib();
            for (int d = 0; d < directions.Length; d++) Raylib.DrawTextCodepoint(font, cp, pen + directions[d] * Look.Outline, Look.Size, edge);
            cells[key] = new Cell(cx, cy, w, h, x0, y0);
            drawnTop = Math.Min(drawnTop, cy);
            drawnBottom = Math.Max(drawnBottom, cy + h);
        }
        Raylib.EndBlendMode();
        // The shelves drawn on, from the target's top down (the GL counts rows from the bottom).
        if (drawnBottom > drawnTop) shown.CopyFrom(target, AtlasSize - drawnBottom, drawnBottom - drawnTop);
        Raylib.EndTextureMode();
        wanted.Clear();
    }

    public void Release()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        shown.Release();
        cells.Clear();
        wanted.Clear();
        full = false;
        shelfX = shelfY = shelfHeight = 0;
    }

    /// <summary>The sub-pixel position a pen offset is drawn for.</summary>
    private static int Phase(float x) => (int)MathF.Floor((x - MathF.Floor(x)) * Phases + 0.5f) % Phases;

    private static int Key(int codepoint, int phase) => codepoint * Phases + phase;

    /// <summary>A free place for a cell on the texture's shelves, a pixel apart so filtering never reads a neighbour.</summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 1 > AtlasSize || h + 1 > AtlasSize) return false;
        if (shelfX + w + 1 > AtlasSize)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (shelfY + h + 1 > AtlasSize)
        {
            full = true;
            return false;
        }
        x = shelfX;
        y = shelfY;
        shelfX += w + 1;
        shelfHeight = Math.Max(shelfHeight, h + 1);
        return true;
    }

    /// <summary>A glyph's outline: its place in the texture and its top-left corner relative to the pen.</summary>
    private readonly record struct Cell(int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
}

/// <summary>What a glyph's outline picture depends on; <c>Edge</c> is the outline's colour at the label's opacity.</summary>
internal readonly record struct OutlineLook(int FontGeneration, float Size, float Outline, EngineColor Edge);
