using System.Numerics;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.UI;
using EngineColor = Vaultline.Engine.Rendering.Color;

namespace Vaultline.Desktop.Ui;

/// <summary>
/// The outlined labels' textures (<see cref="LabelTexture"/>) and, for labels whose text changes every frame, the
/// outlines of their glyphs (<see cref="GlyphOutlines"/>): shown while the interface draws, drawn between frames
/// (<see cref="RenderQueued"/>, before the window begins its frame), freed when not drawn for a while.
/// </summary>
internal static class LabelTextures
{
    private const long EvictAfterFrames = 600;

    /// <summary>A label whose text was new on this many frames running is drawn from glyph outlines.</summary>
    public const int RestlessFrames = 2;

    private const int MostOutlineLooks = 8;

    private static readonly List<LabelTexture> Queue = new(64);
    private static readonly List<LabelTexture> Held = new(64);
    private static readonly List<GlyphOutlines> Outlines = new(MostOutlineLooks);
    private static long frame;

    /// <summary>Off, every outlined label draws directly, pass by pass (to compare the caches against).</summary>
    public static bool Enabled { get; set; } = true;

    public static int OutlineLookCount => Outlines.Count;

    /// <summary>Outlined labels drawn from glyph outlines, summed over every frame so far.</summary>
    public static long ByGlyphs { get; private set; }

    public static int HeldCount => Held.Count;

    /// <summary>Outlined labels shown from their texture and drawn directly, summed over every frame so far.</summary>
    public static long Shown { get; private set; }

    public static long Direct { get; private set; }

    public static long Rendered { get; private set; }

    /// <summary>Call once per interface frame, before any label is drawn.</summary>
    public static void BeginFrame() => frame++;

    /// <summary>
    /// Shows the label from its texture when that holds it as asked; false when the caller must draw it directly,
    /// in which case a look asked for two frames running is queued to be drawn into the texture.
    /// </summary>
    public static bool TryShow(TextRun run, UiRect rect, float alignX, float top, float size, float spacing,
        EngineColor color, float outline, EngineColor outlineColor)
    {
        if (!Enabled) return false;
        var picture = run.Picture ??= new LabelTexture();
        if (color.A < 0.999f)
        {
            // A translucent label is not kept as a texture: each of its outline passes adds its own share of cover,
            // which a texture tinted as a whole would not show, and one drawn at its own opacity, sampled in the
            // frame after it was drawn, costs the software rasteriser more than the passes it saves. Once it
            // rests it is drawn from its glyphs' outlines, which show the passes' cover as it is.
            var resting = new OutlineLook(UiFont.Generation, size, outline, outlineColor.WithAlpha(outlineColor.A * color.A));
            picture.RestingFrames = picture.Resting == resting ? picture.RestingFrames + 1 : 0;
            picture.Resting = resting;
            return false;
        }
        picture.RestingFrames = 0;
        var edge = outlineColor.WithAlpha(outlineColor.A * color.A);
        var look = new LabelLook(run.Version, run.Source, UiFont.Generation, size, spacing, outline, color, edge, alignX);
        picture.LastUsed = frame;
        if (picture.Shows(look, out float stretch))
        {
            float blockWidth = run.MaxWidth(size / UiFont.Font.BaseSize, spacing);
            picture.Show(new Vector2(rect.X + (rect.Width - blockWidth) * alignX, top), stretch);
            Shown++;
            if (stretch != 1f && frame - picture.DrawnAt >= LabelTexture.ResharpenFrames) Enqueue(picture, run, look);
            return true;
        }
        // Only a look asked for twice running: a label that changes every frame (a running clock) is drawn
        // from its glyphs' outlines instead.
        if (picture.Wanted.SameBut(look))
        {
            Enqueue(picture, run, look);
            picture.Restless = 0;
        }
        else
        {
            bool newText = picture.Wanted.Version != look.Version || !ReferenceEquals(picture.Wanted.Text, look.Text);
            picture.Restless = newText ? picture.Restless + 1 : 0;
            picture.Wanted = look;
        }
        return false;
    }

    /// <summary>A label drawn directly, pass by pass (for the counts).</summary>
    public static void CountDirect() => Direct++;

    /// <summary>
    /// Draws a restless label (see <see cref="RestlessFrames"/>) or a translucent one at rest as its glyphs' outlines,
    /// one quad each, under its fill from the font; false when the caller must draw it directly, as on the frame its outlines are asked for.
    /// </summary>
    public static unsafe bool TryDrawByGlyphs(TextRun run, Vector2 topLeft, float blockWidth, float alignX, float size, float spacing,
        EngineColor color, float outline, EngineColor outlineColor, Vector2[] thin, Vector2[] thick)
    {
        if (!Enabled || run.Picture is not ({ Restless: >= RestlessFrames } or { RestingFrames: >= RestlessFrames })) return false;
        var look = new OutlineLook(UiFont.Generation, size, outline, outlineColor.WithAlpha(outlineColor.A * color.A));
        var outlines = OutlinesFor(look);
        outlines.LastUsed = frame;
        bool all = true;
        fixed (int* codepoints = run.Codepoints)
        {
            for (int i = 0; i < run.LineCount; i++)
            {
                var line = run.GetLine(i);
                if (line.Count > 0 && !outlines.HasAll(codepoints + line.Start, line.Count, spacing)) all = false;
            }
            if (!all) return false;
            float fontScale = size / UiFont.Font.BaseSize;
            for (int i = 0; i < run.LineCount; i++)
            {
                var line = run.GetLine(i);
                if (line.Count == 0) continue;
                float width = line.Width(fontScale, spacing);
                var at = new Vector2(MathF.Round(topLeft.X + (blockWidth - width) * alignX), MathF.Round(topLeft.Y + i * size));
                outlines.Show(codepoints + line.Start, line.Count, at, spacing);
            }
        }
        UiPainter.DrawLines(run, topLeft, blockWidth, alignX, size, spacing, color.ToRaylib(), 0f, default, thin);
        ByGlyphs++;
        return true;
    }

    private static GlyphOutlines OutlinesFor(in OutlineLook look)
    {
        for (int i = 0; i < Outlines.Count; i++)
            if (Outlines[i].Look == look) return Outlines[i];
        if (Outlines.Count == MostOutlineLooks)
        {
            // The look used longest ago gives way.
            int oldest = 0;
            for (int i = 1; i < Outlines.Count; i++)
                if (Outlines[i].LastUsed < Outlines[oldest].LastUsed) oldest = i;
            Outlines[oldest].Release();
            Outlines.RemoveAt(oldest);
        }
        var made = new GlyphOutlines(look);
        Outlines.Add(made);
        return made;
    }

    /// <summary>Draws the queued labels into their textures; call between frames, outside any drawing.</summary>
    public static void RenderQueued(Vector2[] thin, Vector2[] thick)
    {
        for (int i = 0; i < Queue.Count; i++)
        {
            var picture = Queue[i];
            picture.Queued = false;
            picture.Render(frame, thin, thick);
            Rendered++;
        }
        Queue.Clear();
        for (int i = 0; i < Outlines.Count; i++) Outlines[i].RenderWanted(thin, thick);
        if (frame % 120 != 0) return;
        for (int i = Outlines.Count - 1; i >= 0; i--)
        {
            if (frame - Outlines[i].LastUsed <= EvictAfterFrames) continue;
            Outlines[i].Release();
            Outlines.RemoveAt(i);
        }
        for (int i = Held.Count - 1; i >= 0; i--)
        {
            if (frame - Held[i].LastUsed <= EvictAfterFrames) continue;
            Held[i].Release();
            Held[i] = Held[^1];
            Held.RemoveAt(Held.Count - 1);
        }
    }

    public static void ReleaseAll()
    {
        for (int i = 0; i < Held.Count; i++) Held[i].Release();
        Held.Clear();
        Queue.Clear();
        for (int i = 0; i < Outlines.Count; i++) Outlines[i].Release();
        Outlines.Clear();
    }

    private static void Enqueue(LabelTexture picture, TextRun run, in LabelLook look)
    {
        picture.Wanted = look;
        picture.Run = run;
        if (picture.Queued) return;
        picture.Queued = true;
        Queue.Add(picture);
        if (!picture.Held)
        {
            picture.Held = true;
            Held.Add(picture);
        }
    }
}
