using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vaultline.Desktop.Drawing;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using EngineColor = Vaultline.Engine.Rendering.Color;

namespace Vaultline.Desktop.Ui;

/// <summary>
/// Draws the user interface over the 3D view: every active canvas, lowest sort order first, each in hierarchy
/// order (a parent under its children, earlier siblings under later ones). On one entity, shapes come before
/// text. Scroll views clip their content; world-space canvases behind the camera are skipped. Call it once per
/// frame inside the window's drawing, after the scene. Unchanged labels are not measured again and nothing is
/// allocated per frame.
/// </summary>
public static class UiPainter
{
    private static readonly ConditionalWeakTable<Component, TextRun> Runs = new();
    private static readonly Vector2[] ThinOutline = Directions(8);
    private static readonly Vector2[] ThickOutline = Directions(16);
    private static bool clipping;
    private static UiRect screen;

    /// <summary>An element the draw benchmark leaves out, with everything under it, to see what it costs.</summary>
    internal static Entity? LeftOut;

    public static void Draw(Runtime runtime)
    {
        UiFont.EnsureLoaded(runtime.Log);
        LabelTextures.BeginFrame();
        screen = new UiRect(0f, 0f, runtime.Input.ScreenWidth, runtime.Input.ScreenHeight);
        var system = runtime.GetSystem<UIEventSystem>();
        if (system == null) return;
        var canvases = system.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || canvas.Entity == LeftOut || !canvas.TryGetScreenRect(out _)) continue;
            DrawTree(runtime, canvas.Entity, null, 0f);
        }
        SetClip(null);
    }

    /// <summary>Releases the font and pictures; call before the window closes if it may be opened again.</summary>
    /// <summary>Draws outlined labels into their textures; call between frames, before the window begins drawing.</summary>
    public static void PrepareLabels() => LabelTextures.RenderQueued(ThinOutline, ThickOutline);

    public static void Unload()
    {
        LabelTextures.ReleaseAll();
        UiFont.Unload();
        UiPictures.Unload();
        RoundedShapes.Unload();
    }

    private static void DrawTree(Runtime runtime, Entity entity, UiRect? clip, float shiftY)
    {
        if (!entity.ActiveInHierarchy || entity == LeftOut) return;
        var rt = entity.GetComponent<RectTransform>();
        float childShift = shiftY;
        UiRect? childClip = clip;
        if (rt != null)
        {
            var scales = rt.GetScreenScale();
            // Scaled to nothing (a closed panel): so is everything under it.
            if (scales.X == 0f || scales.Y == 0f) return;
            var rect = rt.GetScreenRect();
            rect = rect with { Y = rect.Y + shiftY };
            float scale = scales.Y;
            // A shape never leaves its rectangle; one wholly off screen (a banner parked above the top) is not drawn.
            if (Overlaps(rect, screen)) childShift += DrawShapes(runtime, entity, rect, scale);
            DrawLabels(entity, rect, scale);
            var view = entity.GetComponent<ScrollView>();
            if (view != null && view.IsActiveAndEnabled)
            {
                childClip = clip.HasValue ? UiRect.Intersect(clip.Value, rect) : rect;
                SetClip(childClip);
            }
        }
        var t = entity.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Entity;
            if (child.GetComponent<Canvas>() != null) continue; // drawn in its own turn
            DrawTree(runtime, child, childClip, childShift);
        }
        if (childClip != clip) SetClip(clip);
    }

    /// <summary>Draws the entity's images, buttons, fields and view backgrounds; returns how far a pressed button pushes its contents down.</summary>
    private static float DrawShapes(Runtime runtime, Entity entity, UiRect rect, float scale)
    {
        if (rect.IsEmpty) return 0f;
        var button = entity.GetComponent<UIButton>();
        if (button != null && !button.IsActiveAndEnabled) button = null;
        bool hasImage = false;
        var list = entity.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].Enabled) continue;
            switch (list[i])
            {
                case UIImage image:
                    hasImage = true;
                    DrawImage(runtime, image, rect, scale, button);
                    break;
                case TextInput field:
                    DrawField(runtime, field, rect, scale);
                    break;
                case ScrollView view when view.Color.A > 0f:
                    Raylib.DrawRectangleRec(ToRaylib(rect), view.Color.ToRaylib());
                    break;
            }
        }
        if (button == null) return 0f;
        float lip = Math.Clamp(rect.Height * 0.08f, 2f, 12f);
        if (!hasImage) DrawButton(button, rect, scale, lip);
        return button.IsPressed ? lip * 0.6f : 0f;
    }

    private static void DrawLabels(Entity entity, UiRect rect, float scale)
    {
        var list = entity.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIText text && text.Enabled) DrawText(text, rect, scale);
    }

    private static void DrawImage(Runtime runtime, UIImage image, UiRect rect, float scale, UIButton? button)
    {
        float fill = image.FillAmount;
        var color = button != null ? UiColor.Multiply(image.Color, button.CurrentTint) : image.Color;
        if (fill <= 0f || color.A <= 0f) return;
        var dest = rect with { Width = rect.Width * fill };
        if (image.Picture is { } name && UiPictures.TryGet(name, runtime.Log, out var texture))
        {
            var source = new Rectangle(0, 0, texture.Width * fill, texture.Height);
            Raylib.DrawTexturePro(texture, source, ToRaylib(dest), Vector2.Zero, 0f, color.ToRaylib());
            return;
        }
        FillRounded(dest, image.Rounded ? image.CornerRadius * scale : 0f, color);
    }

    /// <summary>A face over a darker lip along the bottom edge; pressing sinks the face onto the lip.</summary>
    private static void DrawButton(UIButton button, UiRect rect, float scale, float lip)
    {
        var color = UiColor.Multiply(button.Color, button.CurrentTint);
        if (color.A <= 0f) return;
        float radius = button.CornerRadius * scale;
        FillRounded(rect, radius, new EngineColor(color.R * 0.68f, color.G * 0.68f, color.B * 0.72f, color.A));
        float sink = button.IsPressed ? lip * 0.6f : 0f;
        FillRounded(new UiRect(rect.X, rect.Y + sink, rect.Width, rect.Height - lip), radius, color);
    }

    private static void DrawText(UIText label, UiRect rect, float scale)
    {
        if (label.Text.Length == 0 || label.Color.A <= 0f) return;
        var run = Runs.GetValue(label, static _ => new TextRun());
        if (!run.IsCurrent(label.Version, label.Text)) run.Rebuild(label.Version, label.Text);
        float size = label.FontSize * scale;
        float outline = label.Outline ? label.OutlineWidth * scale : 0f;
        float spacing = outline * 0.5f;
        if (label.ShrinkToFit)
        {
            float width = run.MaxWidth(size / UiFont.Font.BaseSize, spacing);
            if (width > rect.Width && width > 0f)
            {
                float k = rect.Width / width;
                size *= k;
                outline *= k;
                spacing *= k;
            }
        }
        if (size < 1f) return;
        DrawRun(run, rect, label.Alignment, size, spacing, label.Color, outline, label.OutlineColor);
    }

    /// <summary>
    /// Text outside any canvas, for the window's overlays: <paramref name="run"/> belongs to the caller and is
    /// measured again only when the text changes. Too wide or too tall a text shrinks to fit.
    /// </summary>
    internal static void DrawText(TextRun run, string text, UiRect rect, TextAlignment alignment, float size,
        EngineColor color, float outline, EngineColor outlineColor)
    {
        if (text.Length == 0 || color.A <= 0f) return;
        if (!run.IsCurrent(0, text)) run.Rebuild(0, text);
        float spacing = outline * 0.5f;
        float width = run.MaxWidth(size / UiFont.Font.BaseSize, spacing);
        float k = 1f;
        if (width > rect.Width && width > 0f) k = rect.Width / width;
        if (run.LineCount * size * k > rect.Height && rect.Height > 0f) k = MathF.Min(k, rect.Height / (run.LineCount * size));
        if (size * k < 1f) return;
        DrawRun(run, rect, alignment, size * k, spacing * k, color, outline * k, outlineColor);
    }

    private static void DrawField(Runtime runtime, TextInput field, UiRect rect, float scale)
    {
        FillRounded(rect, field.CornerRadius * scale, field.Color);
        bool placeholder = field.Text.Length == 0;
        string shown = placeholder ? field.Placeholder : field.Text;
        float size = field.FontSize * scale;
        float pad = size * 0.4f;
        var inner = new UiRect(rect.X + pad, rect.Y, MathF.Max(0f, rect.Width - 2f * pad), rect.Height);
        float textWidth = 0f;
        if (shown.Length > 0 && size >= 1f)
        {
            var run = Runs.GetValue(field, static _ => new TextRun());
            int version = field.Version * 2 + (placeholder ? 1 : 0);
            if (!run.IsCurrent(version, shown)) run.Rebuild(version, shown);
            textWidth = run.MaxWidth(size / UiFont.Font.BaseSize, 0f);
            // Keep the end of a long entry, where the caret is, in view.
            float overflow = MathF.Max(0f, textWidth - inner.Width);
            var clip = clipping ? (UiRect?)null : inner;
            if (clip.HasValue) SetClip(clip);
            DrawRun(run, inner with { X = inner.X - overflow, Width = inner.Width + overflow }, TextAlignment.MiddleLeft, size, 0f,
                placeholder ? field.PlaceholderColor : field.TextColor, 0f, default);
            if (clip.HasValue) SetClip(null);
            textWidth -= overflow;
        }
        if (field.IsFocused && runtime.Time.UnscaledTime % 1.0 < 0.55)
        {
            float x = inner.X + (placeholder ? 0f : textWidth) + 2f;
            float h = size * 0.9f;
            Raylib.DrawRectangleRec(new Rectangle(x, rect.Y + (rect.Height - h) * 0.5f, MathF.Max(2f, 3f * scale), h), field.TextColor.ToRaylib());
        }
    }

    private static void DrawRun(TextRun run, UiRect rect, TextAlignment alignment, float size, float spacing,
        EngineColor color, float outline, EngineColor outlineColor)
    {
        float h = alignment.Horizontal(), v = alignment.Vertical();
        float top = rect.Y + (rect.Height - run.LineCount * size) * v;
        if (!TextOnScreen(run, rect, h, top, size, spacing, outline)) return;
        if (outline > 0f && LabelTextures.TryShow(run, rect, h, top, size, spacing, color, outline, outlineColor)) return;
        float blockWidth = run.MaxWidth(size / UiFont.Font.BaseSize, spacing);
        var topLeft = new Vector2(rect.X + (rect.Width - blockWidth) * h, top);
        if (outline > 0f)
        {
            if (LabelTextures.TryDrawByGlyphs(run, topLeft, blockWidth, h, size, spacing, color, outline, outlineColor, ThinOutline, ThickOutline)) return;
            LabelTextures.CountDirect();
        }
        var edge = outlineColor.WithAlpha(outlineColor.A * color.A).ToRaylib();
        DrawLines(run, topLeft, blockWidth, h, size, spacing, color.ToRaylib(), outline, edge,
            outline > 2.5f ? ThickOutline : ThinOutline);
    }

    /// <summary>The run's lines in a block of <paramref name="blockWidth"/> from <paramref name="topLeft"/>, each placed by <paramref name="alignX"/>.</summary>
    internal static unsafe void DrawLines(TextRun run, Vector2 topLeft, float blockWidth, float alignX, float size, float spacing,
        Raylib_cs.Color fill, float outline, Raylib_cs.Color edge, Vector2[] directions)
    {
        var font = UiFont.Font;
        float fontScale = size / font.BaseSize;
        fixed (int* codepoints = run.Codepoints)
        {
            for (int i = 0; i < run.LineCount; i++)
            {
                var line = run.GetLine(i);
                if (line.Count == 0) continue;
                float width = line.Width(fontScale, spacing);
                var at = new Vector2(MathF.Round(topLeft.X + (blockWidth - width) * alignX), MathF.Round(topLeft.Y + i * size));
                int* start = codepoints + line.Start;
                if (outline > 0f)
                {
                    for (int d = 0; d < directions.Length; d++)
                        Raylib.DrawTextCodepoints(font, start, line.Count, at + directions[d] * outline, size, spacing, edge);
                }
                Raylib.DrawTextCodepoints(font, start, line.Count, at, size, spacing, fill);
            }
        }
    }

    internal static void FillRounded(UiRect rect, float radius, EngineColor color)
    {
        if (rect.IsEmpty || color.A <= 0f) return;
        float shorter = MathF.Min(rect.Width, rect.Height);
        radius = MathF.Min(radius, shorter * 0.5f);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(ToRaylib(rect), color.ToRaylib());
            return;
        }
        RoundedShapes.Fill(rect, radius, color);
    }

    private static void SetClip(UiRect? clip)
    {
        if (clip is { } c)
        {
            int x = (int)MathF.Floor(c.X), y = (int)MathF.Floor(c.Y);
            WindowView.Clip(x, y, Math.Max(0, (int)MathF.Ceiling(c.Right) - x), Math.Max(0, (int)MathF.Ceiling(c.Bottom) - y));
            clipping = true;
        }
        else if (clipping)
        {
            WindowView.Unclip();
            clipping = false;
        }
    }

    /// <summary>Whether any of the text block, its outline and overhanging glyphs included, falls on the screen.</summary>
    private static bool TextOnScreen(TextRun run, UiRect rect, float alignX, float top, float size, float spacing, float outline)
    {
        if (screen.IsEmpty) return true;
        float width = run.MaxWidth(size / UiFont.Font.BaseSize, spacing);
        float margin = outline + size * 0.5f;
        var block = new UiRect(rect.X + (rect.Width - width) * alignX - margin, top - margin, width + 2f * margin, run.LineCount * size + 2f * margin);
        return Overlaps(block, screen);
    }

    private static bool Overlaps(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static Rectangle ToRaylib(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Vector2[] Directions(int n)
    {
        var d = new Vector2[n];
        for (int i = 0; i < n; i++) d[i] = new Vector2(MathF.Cos(MathF.Tau * i / n), MathF.Sin(MathF.Tau * i / n));
        return d;
    }
}
