using System.Numerics;
using Raylib_cs;

namespace Vaultline.Desktop.Drawing;

/// <summary>
/// Draws the game's view into the part of a window wider than it, between bars: straight into the window's back
/// buffer, with the GL's viewport and scissor on the view's rectangle and a 2D projection of the view's own size, so
/// everything drawn in view pixels lands where it would in a window of the view's size and nothing reaches the bars.
/// The old way drew the view into a texture target and then that texture into the window; sampling a target makes
/// Mesa's software GL wait, in that last draw, until the whole scene of the frame has been rasterised, so the next
/// frame's work could not overlap it. Kept, off <see cref="Direct"/>, for the draw benchmark and the picture check
/// to compare against.
/// </summary>
public sealed class WindowView : IDisposable
{
    public static readonly Color BarColor = new(12, 14, 28, 255);

    private RenderTexture2D target;
    private int x, y, width, height, windowHeight;
    private bool begun, throughPicture;

    /// <summary>Off, the view is drawn into a picture of its size that is then put between the bars (to compare against).</summary>
    public static bool Direct { get; set; } = true;

    /// <summary>
    /// The target the window's frame is drawn into instead of the back buffer (the presenter thread's); null for the
    /// back buffer. The picture of the view is put there.
    /// </summary>
    public RenderTexture2D? Outer { get; set; }

    /// <summary>The view's rectangle in the window (from its top left) while a view is drawn straight into it; null otherwise.</summary>
    public static (int X, int Y, int Width, int Height, int WindowHeight)? Placed { get; private set; }

    /// <summary>
    /// Begins drawing the view at <paramref name="viewX"/>, <paramref name="viewY"/> (window pixels from the top
    /// left) of a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/>; a view that fills the
    /// window needs nothing. Call after Raylib's begin of drawing, before anything of the view is drawn.
    /// </summary>
    public void Begin(int viewX, int viewY, int viewWidth, int viewHeight, int windowWidth, int windowHeight)
    {
        (x, y, width, height, this.windowHeight) = (viewX, viewY, viewWidth, viewHeight, windowHeight);
        begun = viewX != 0 || viewY != 0 || viewWidth != windowWidth || viewHeight != windowHeight;
        throughPicture = begun && !Direct;
        if (!begun) return;
        if (throughPicture)
        {
            Raylib.BeginTextureMode(Target(viewWidth, viewHeight));
            return;
        }
        // The bars: one clear of the whole window (the GL's cheapest), before the view's own clear inside the scissor.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.ClearBackground(BarColor);
        Placed = (viewX, viewY, viewWidth, viewHeight, windowHeight);
        Restore();
    }

    /// <summary>Ends the view: the window's own viewport and projection again, for what is drawn over the whole window.</summary>
    public void End(int windowWidth, int windowHeight)
    {
        if (!begun) return;
        begun = false;
        if (throughPicture)
        {
            Raylib.EndTextureMode();
            if (Outer is { } outer) Raylib.BeginTextureMode(outer);
            Raylib.ClearBackground(BarColor);
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(x, y, width, height), Vector2.Zero, 0f, Color.White);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Placed = null;
        Rlgl.DisableScissorTest();
        Project(0, 0, windowWidth, windowHeight, windowHeight);
    }

    /// <summary>
    /// Clips what follows to <paramref name="clipX"/>, <paramref name="clipY"/>, <paramref name="clipWidth"/> ×
    /// <paramref name="clipHeight"/> in view pixels (as Raylib's scissor mode does in window pixels), never
    /// beyond the view; <see cref="Unclip"/> ends it.
    /// </summary>
    public static void Clip(int clipX, int clipY, int clipWidth, int clipHeight)
    {
        if (Placed is not var (vx, vy, vw, vh, wh))
        {
            Raylib.BeginScissorMode(clipX, clipY, clipWidth, clipHeight);
            return;
        }
        int left = Math.Clamp(clipX, 0, vw), top = Math.Clamp(clipY, 0, vh);
        int right = Math.Clamp(clipX + Math.Max(0, clipWidth), left, vw), bottom = Math.Clamp(clipY + Math.Max(0, clipHeight), top, vh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx + left, wh - (vy + bottom), right - left, bottom - top);
    }

    /// <summary>Ends a <see cref="Clip"/>: back to the view's own scissor, or none.</summary>
    public static void Unclip()
    {
        if (Placed is not var (vx, vy, vw, vh, wh))
        {
            Raylib.EndScissorMode();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Scissor(vx, wh - (vy + vh), vw, vh);
    }

    // The view's viewport, scissor and 2D projection (the GL counts rows from the bottom).
    private void Restore()
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, windowHeight - (y + height), width, height);
        Project(x, y, width, height, windowHeight);
    }

    private static void Project(int px, int py, int pw, int ph, int wh)
    {
        Rlgl.Viewport(px, wh - (py + ph), pw, ph);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, pw, ph, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private RenderTexture2D Target(int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return target;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        return target;
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
