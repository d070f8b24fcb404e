using System.Numerics;
using Raylib_cs;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.UI;
using EngineColor = Vaultline.Engine.Rendering.Color;

namespace Vaultline.Desktop.Ui;

/// <summary>
/// An outlined label drawn once into a texture of its own, outline and fill together, and then shown as one quad:
/// drawn directly, an outline costs a pass of the whole text per direction (9 or 17 passes a label).
/// <para>
/// The texture holds the opaque label in plain alpha (a translucent one is drawn from its glyphs' outlines once it
/// rests, directly while it fades), and only the box its glyphs and outline ink, so the quad shades no empty
/// margin. It is redrawn when the text, the font, a colour, the letter spacing or the outline changes; a label
/// whose size drifts a little (a distance-scaled name, a pop) is shown stretched and redrawn sharp now and then.
/// Textures can only be drawn between frames (a texture target does not nest inside the window's own), so a
/// label whose texture is missing or out of date draws directly this frame and is queued for the next.
/// </para>
/// </summary>
internal sealed class LabelTexture
{
    /// <summary>How far the shown size may stray from the drawn one before the label draws directly again.</summary>
    public const float StretchTolerance = 0.12f;

    /// <summary>
    /// How far apart, relative, a size may be from the one the texture was drawn at and still count as the same: a
    /// laid-out size comes out a few units in the last place apart from frame to frame, and each such label would
    /// otherwise be drawn again every <see cref="ResharpenFrames"/>, its copy waiting each time for all the GL has
    /// queued (a hitch of several milliseconds).
    /// </summary>
    public const float SizeNoise = 1e-4f;

    /// <summary>A stretched label is drawn again at its size at most this often (frames).</summary>
    public const int ResharpenFrames = 15;

    private RenderTexture2D target;
    private readonly SampledCopy shown = new();

    /// <summary>The look in the texture, and the look asked for most recently.</summary>
    public LabelLook Drawn { get; private set; }

    public LabelLook Wanted { get; set; }

    public bool HasPicture { get; private set; }

    public bool Queued { get; set; }

    /// <summary>Listed among the textures to free when unused.</summary>
    public bool Held { get; set; }

    public long LastUsed { get; set; }

    public long DrawnAt { get; private set; }

    /// <summary>Where the texture's top-left corner lies from the text block's, in pixels: the inked box starts there.</summary>
    public int OffsetX { get; private set; }

    public int OffsetY { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextRun? Run { get; set; }

    /// <summary>
    /// The outline look a translucent label was last asked for, and on how many frames running: one that rests
    /// (a faded name) is drawn from its glyphs' outlines.
    /// </summary>
    public OutlineLook Resting { get; set; }

    public int RestingFrames { get; set; }

    /// <summary>Frames running on which the label came with a text it did not have the frame before.</summary>
    public int Restless { get; set; }

    /// <summary>Whether the texture can stand in for the label as asked now, and at what stretch.</summary>
    public bool Shows(in LabelLook look, out float stretch)
    {
        stretch = 1f;
        if (!HasPicture || !Drawn.SameBut(look)) return false;
        stretch = Stretch(Drawn.Size, look.Size);
        return MathF.Abs(stretch - 1f) <= StretchTolerance;
    }

    /// <summary>
    /// The stretch at which a texture drawn at <paramref name="drawnSize"/> shows a label asked for at
    /// <paramref name="askedSize"/>: exactly 1 (shown sharp on a whole pixel) while the two are no further apart
    /// than <see cref="SizeNoise"/>.
    /// </summary>
    internal static float Stretch(float drawnSize, float askedSize)
    {
        float stretch = askedSize / drawnSize;
        return MathF.Abs(stretch - 1f) <= SizeNoise ? 1f : stretch;
    }

    /// <summary>Draws <see cref="Wanted"/> into the texture; call between frames.</summary>
    public void Render(long frame, Vector2[] thin, Vector2[] thick)
    {
        var run = Run;
        var look = Wanted;
        if (run == null || !run.IsCurrent(look.Version, look.Text)) return;
        float fontScale = look.Size / UiFont.Font.BaseSize;
        float blockWidth = run.MaxWidth(fontScale, look.Spacing);
        if (!InkBox(run, blockWidth, look.HorizontalAlign, look.Size, look.Spacing, out var ink)) return;
        // The outline reaches its width beyond every glyph's quad, and a pixel more keeps the filtered rim inside.
        float grow = look.Outline + 1f;
        int x0 = (int)MathF.Floor(ink.X - grow), y0 = (int)MathF.Floor(ink.Y - grow);
        int w = (int)MathF.Ceiling(ink.Right + grow) - x0, h = (int)MathF.Ceiling(ink.Bottom + grow) - y0;
        if (w < 1 || h < 1 || w > 4096 || h > 4096) return;
        if (target.Id == 0 || target.Texture.Width < w || target.Texture.Height < h)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(Math.Max(w, target.Texture.Width), Math.Max(h, target.Texture.Height));
            if (target.Id == 0) return;
        }
        Raylib.BeginTextureMode(target);
        // Kept in plain alpha, shown with the interface's own blending: switching to a premultiplied blend for
        // each label would cut the interface's batch of quads twice per label, and a software rasteriser waits on
        // each cut. Cleared to the outline's colour, the outline passes leave that colour at the coverage they add
        // up to, and the fill blends over it; where the fill's rim lies over a thin outline the colour is a
        // little off, which the opaque outline under every fill hides.
        var clear = look.Edge.ToRaylib();
        Raylib.ClearBackground(new Color(clear.R, clear.G, clear.B, (byte)0));
        // Colour blended as usual, coverage added up.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        UiPainter.DrawLines(run, new Vector2(-x0, -y0), blockWidth, look.HorizontalAlign, look.Size, look.Spacing,
            look.Fill.ToRaylib(), look.Outline, look.Edge.ToRaylib(), look.Outline > 2.5f ? thick : thin);
        Raylib.EndBlendMode();
        // The label's rows, from the target's top down (the GL counts rows from the bottom).
        shown.CopyFrom(target, target.Texture.Height - h, h);
        Raylib.EndTextureMode();
        Drawn = look;
        HasPicture = true;
        DrawnAt = frame;
        OffsetX = x0;
        OffsetY = y0;
        Width = w;
        Height = h;
    }

    /// <summary>Shows the texture with its text block's top-left corner at <paramref name="blockTopLeft"/>.</summary>
    public void Show(Vector2 blockTopLeft, float stretch)
    {
        float texH = target.Texture.Height;
        // A texture target holds its picture upside down, from its last row up.
        var source = new Rectangle(0, texH - Height, Width, -Height);
        var dest = new Rectangle(blockTopLeft.X + OffsetX * stretch, blockTopLeft.Y + OffsetY * stretch, Width * stretch, Height * stretch);
        if (stretch == 1f) dest = dest with { X = MathF.Round(dest.X), Y = MathF.Round(dest.Y) };
        Raylib.DrawTexturePro(shown.Sampled(target), source, dest, Vector2.Zero, 0f, Color.White);
    }

    /// <summary>
    /// The box every glyph quad of the run covers, as <see cref="UiPainter.DrawLines"/> places them from a block at
    /// the origin (the font's padding around each glyph included); false for a run with nothing to ink.
    /// </summary>
    internal static unsafe bool InkBox(TextRun run, float blockWidth, float alignX, float size, float spacing, out UiRect box)
    {
        var font = UiFont.Font;
        float scale = size / font.BaseSize, pad = font.GlyphPadding;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        fixed (int* codepoints = run.Codepoints)
        {
            for (int i = 0; i < run.LineCount; i++)
            {
                var line = run.GetLine(i);
                float penX = MathF.Round((blockWidth - line.Width(scale, spacing)) * alignX), penY = MathF.Round(i * size);
                float x = 0f;
                for (int c = 0; c < line.Count; c++)
                {
                    int cp = codepoints[line.Start + c];
                    if (cp != ' ' && cp != '\t')
                    {
                        var glyph = Raylib.GetGlyphInfo(font, cp);
                        var rec = Raylib.GetGlyphAtlasRec(font, cp);
                        float gl = penX + x + (glyph.OffsetX - pad) * scale, gt = penY + (glyph.OffsetY - pad) * scale;
                        left = MathF.Min(left, gl);
                        top = MathF.Min(top, gt);
                        right = MathF.Max(right, gl + (rec.Width + 2f * pad) * scale);
                        bottom = MathF.Max(bottom, gt + (rec.Height + 2f * pad) * scale);
                    }
                    x += UiFont.Advance(cp) * scale + spacing;
                }
            }
        }
        box = right > left && bottom > top ? new UiRect(left, top, right - left, bottom - top) : default;
        return right > left && bottom > top;
    }

    public void Release()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        shown.Release();
        HasPicture = false;
        Queued = false;
        Held = false;
        Run = null;
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
}

/// <summary>What an outlined label's picture depends on; <c>Edge</c> is the outline's colour at the label's opacity.</summary>
internal readonly record struct LabelLook(int Version, string Text, int FontGeneration, float Size, float Spacing, float Outline,
    EngineColor Fill, EngineColor Edge, float HorizontalAlign)
{
    /// <summary>The same picture but perhaps for its size (and the spacing and outline, which follow the size).</summary>
    public bool SameBut(in LabelLook other) =>
        Version == other.Version && ReferenceEquals(Text, other.Text) && FontGeneration == other.FontGeneration &&
        Fill == other.Fill && Edge == other.Edge && HorizontalAlign == other.HorizontalAlign &&
        (Size == other.Size ? Spacing == other.Spacing && Outline == other.Outline : Ratio(other));

    private bool Ratio(in LabelLook other)
    {
        // Outline and spacing scale with the size: the same proportions make the same picture stretched.
        float k = other.Size / Size;
        return MathF.Abs(other.Outline - Outline * k) <= 0.05f * MathF.Max(1f, other.Outline) &&
            MathF.Abs(other.Spacing - Spacing * k) <= 0.05f * MathF.Max(1f, other.Spacing);
    }
}
