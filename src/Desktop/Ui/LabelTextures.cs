using System.Numerics;
using Vaultline.Engine.UI;
using EngineColor = Vaultline.Engine.Rendering.Color;

namespace Vaultline.Desktop.Ui;

/// <summary>
/// The outlined labels' textures (<see cref="LabelTexture"/>): shown while the interface draws, drawn between
/// frames (<see cref="RenderQueued"/>, before the window begins its frame), freed when their label has not been
/// drawn for a while.
/// </summary>
internal static class LabelTextures
{
    private const long EvictAfterFrames = 600;

    private static readonly List<LabelTexture> Queue = new(64);
    private static readonly List<LabelTexture> Held = new(64);
    private static long frame;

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
        // A fading label draws directly: each outline pass adds its own share of cover, which a texture tinted
        // as a whole would not show.
        if (color.A < 0.999f) return false;
        var look = new LabelLook(run.Version, run.Source, UiFont.Generation, size, spacing, outline, color, outlineColor, alignX);
        var picture = run.Picture ??= new LabelTexture();
        picture.LastUsed = frame;
        if (picture.Shows(look, out float stretch))
        {
            float blockWidth = run.MaxWidth(size / UiFont.Font.BaseSize, spacing);
            picture.Show(new Vector2(rect.X + (rect.Width - blockWidth) * alignX, top), stretch);
            Shown++;
            if (stretch != 1f && frame - picture.DrawnAt >= LabelTexture.ResharpenFrames) Enqueue(picture, run, look);
            return true;
        }
        // Only a look asked for twice running: a label that changes every frame (a running clock) stays direct.
        if (picture.Wanted.SameBut(look)) Enqueue(picture, run, look);
        else picture.Wanted = look;
        Direct++;
        return false;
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
        if (frame % 120 != 0) return;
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
