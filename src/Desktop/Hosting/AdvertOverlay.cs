/*
 * Turns the advert service's current state into pixels and claimed input, keeping only a held
 * press and some wrapped text of its own. TakePointer and TakeEscape act on the service by closing
 * the overlay or pressing the banner, and Draw paints what the service then reports. Hit tests and
 * drawing take their rectangles from the same AdLayout methods, so TakePointer and Draw need the
 * same window size for a press to match the picture. Without an IAdScreen service nothing is drawn
 * and no input is claimed.
 */
using Raylib_cs;
using Vaultline.Desktop.Drawing;
using Vaultline.Desktop.Ui;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Engine.UI;
using Vaultline.Platform.Ads;
using EngineColor = Vaultline.Engine.Rendering.Color;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// Draws the house adverts of the runtime's <see cref="IAdScreen"/>: the banner along its edge and a full-screen
/// interstitial or rewarded advert with a close button. While a full-screen advert shows it takes every press; a
/// press on the banner or the close button goes to the advert, never to the game, until the finger lifts.
/// </summary>
public sealed class AdvertOverlay : IWindowOverlay
{
    private static readonly EngineColor White = EngineColor.White;
    private static readonly EngineColor Outline = new(0f, 0f, 0f, 0.55f);
    private static readonly EngineColor Ink = new(0.11f, 0.12f, 0.16f);

    /// <summary>
    /// Each run belongs to one DrawText call. The banner and a full-screen advert can be drawn in
    /// the same frame, so their texts do not share runs.
    /// </summary>
    private readonly TextRun bannerTitle = new(), bannerText = new(), bannerTag = new();
    private readonly TextRun title = new(), body = new(), tag = new(), close = new(), reward = new();
    private HouseAdEntry? wrappedFor;
    private float wrappedWidth;
    private string wrappedTitle = "", wrappedBody = "";
    private bool capturing;

    /// <summary>A press that began on an advert is still held; the game sees none of it.</summary>
    public bool IsCapturing => capturing;

    /// <summary>
    /// Escape closes a full-screen advert as its close button does, and is then nobody else's: the screen behind it
    /// neither goes back nor pauses, and the window stays open.
    /// </summary>
    public static void TakeEscape(Runtime runtime, InputState input)
    {
        if (!input.GetKeyDown(Key.Escape) || input.WasHandled(Key.Escape)) return;
        var ads = runtime.Services.Get<IAdScreen>();
        // With no full-screen advert open the key stays unhandled, so Escape keeps its usual
        // meaning even while a banner shows.
        if (ads?.CurrentOverlay == null) return;
        ads.CloseOverlay();
        input.MarkHandled(Key.Escape);
    }

    /// <summary>
    /// True means the sample belongs to an advert and must not reach the game. The order matters:
    /// an open overlay comes first, then a press already held, and only then a new press on the
    /// banner.
    /// </summary>
    public bool TakePointer(Runtime runtime, in PointerSample pointer, int width, int height)
    {
        var ads = runtime.Services.Get<IAdScreen>();
        if (ads == null)
        {
            capturing = false;
            return false;
        }
        var overlay = ads.CurrentOverlay;
        if (overlay != null)
        {
            if (pointer.Pressed && AdLayout.CloseButton(overlay.CloseButton, width, height).Contains(pointer.X, pointer.Y)) ads.CloseOverlay();
            // Set even when the line above has just closed the advert: the finger is still down,
            // and the next samples, now without an overlay, must fall into the capturing branch
            // instead of reaching the game.
            capturing = pointer.Down;
            return true;
        }
        if (capturing)
        {
            // The sample that lifts the finger is still claimed; only the one after it can go to
            // the game.
            capturing = pointer.Down && !pointer.Released;
            return true;
        }
        // Only the start of a press counts, so a drag that began in the game and slides over the
        // banner stays with the game.
        if (pointer.Pressed && ads.BannerVisible && AdLayout.Banner(ads.BannerRect, ads.BannerPosition, width, height).Contains(pointer.X, pointer.Y))
        {
            ads.PressBanner();
            capturing = pointer.Down;
            return true;
        }
        return false;
    }

    public void Draw(Runtime runtime, int width, int height)
    {
        var ads = runtime.Services.Get<IAdScreen>();
        if (ads == null) return;
        UiFont.EnsureLoaded(runtime.Log);
        float k = AdLayout.Scale(width, height);
        // The banner goes first so that a full-screen advert, drawn after it, covers it.
        if (ads.BannerVisible && ads.BannerEntry is { } entry)
            DrawBanner(entry, AdLayout.Banner(ads.BannerRect, ads.BannerPosition, width, height), k);
        if (ads.CurrentOverlay is { } overlay) DrawFullScreen(overlay, width, height, k);
    }

    private void DrawBanner(HouseAdEntry entry, UiRect r, float k)
    {
        // The darker shade fills the whole rectangle and the face starts 6 units lower, which
        // leaves a dark strip along the top edge.
        Raylib.DrawRectangleRec(ToRaylib(r), Shade(entry.Colour, 0.55f).ToRaylib());
        var face = new UiRect(r.X, r.Y + 6f * k, r.Width, r.Height - 6f * k);
        Raylib.DrawRectangleRec(ToRaylib(face), entry.Colour.ToRaylib());
        float pad = 26f * k;
        var badge = new UiRect(face.X + pad, face.Y + (face.Height - 64f * k) * 0.5f, 84f * k, 64f * k);
        UiPainter.FillRounded(badge, 14f * k, White);
        UiPainter.DrawText(bannerTag, "AD", badge, TextAlignment.MiddleCenter, 40f * k, entry.Colour, 0f, default);
        // Text starts 136 units from the face's left edge: 26 of padding, 84 of badge and 26 more.
        float left = badge.Right + pad;
        var titleRect = new UiRect(left, face.Y + face.Height * 0.1f, face.Right - pad - left, face.Height * 0.46f);
        var textRect = new UiRect(left, face.Y + face.Height * 0.56f, titleRect.Width, face.Height * 0.34f);
        UiPainter.DrawText(bannerTitle, entry.Title, titleRect, TextAlignment.MiddleLeft, 64f * k, White, 3f * k, Outline);
        UiPainter.DrawText(bannerText, entry.Text, textRect, TextAlignment.MiddleLeft, 40f * k, White, 0f, default);
    }

    private void DrawFullScreen(AdOverlay overlay, int width, int height, float k)
    {
        var entry = overlay.Entry;
        var screen = AdLayout.FullScreen(width, height);
        Raylib.DrawRectangleRec(ToRaylib(screen), Shade(entry.Colour, 0.35f).ToRaylib());

        float margin = 70f * k;
        // At 1080 × 1920, k is 1, so the card is 940 × 1400 at (70, 260) and its text is 800 wide.
        var card = new UiRect(margin, 260f * k, width - 2f * margin, height - 520f * k);
        UiPainter.FillRounded(card with { Y = card.Y + 14f * k }, 70f * k, Shade(entry.Colour, 0.6f));
        UiPainter.FillRounded(card, 70f * k, entry.Colour);

        float inner = card.Width - 2f * margin;
        // Wrapping is redone only for another entry or when the text width moves by more than half
        // a pixel. That width is the window's less 280 * k, so a change of height alone also
        // shifts it, through k.
        if (!ReferenceEquals(wrappedFor, entry) || MathF.Abs(wrappedWidth - inner) > 0.5f)
        {
            wrappedFor = entry;
            wrappedWidth = inner;
            wrappedTitle = TextWrap.Wrap(entry.Title, 150f * k, inner);
            wrappedBody = TextWrap.Wrap(entry.Text, 70f * k, inner);
        }
        var titleRect = new UiRect(card.X + margin, card.Y + card.Height * 0.12f, inner, card.Height * 0.38f);
        UiPainter.DrawText(title, wrappedTitle, titleRect, TextAlignment.MiddleCenter, 150f * k, White, 6f * k, Outline);
        var bodyRect = new UiRect(card.X + margin, card.Y + card.Height * 0.52f, inner, card.Height * 0.3f);
        UiPainter.DrawText(body, wrappedBody, bodyRect, TextAlignment.TopCenter, 70f * k, White, 3f * k, Outline);
        if (overlay.Format == AdFormat.Rewarded)
        {
            var note = new UiRect(card.X + margin, card.Bottom - 170f * k, inner, 100f * k);
            UiPainter.DrawText(reward, "CLOSE TO COLLECT YOUR REWARD", note, TextAlignment.MiddleCenter, 52f * k, White, 3f * k, Outline);
        }

        var tagRect = new UiRect(50f * k, 90f * k, 150f * k, 70f * k);
        UiPainter.FillRounded(tagRect, 16f * k, new EngineColor(1f, 1f, 1f, 0.9f));
        UiPainter.DrawText(tag, "AD", tagRect, TextAlignment.MiddleCenter, 48f * k, Ink, 0f, default);

        var button = AdLayout.CloseButton(overlay.CloseButton, width, height);
        // The circle is sized from the button's width alone, while TakePointer tests the full
        // rectangle, so presses in its corners outside the circle also close the advert.
        float radius = button.Width * 0.5f;
        var centre = button.Center;
        Raylib.DrawCircleV(centre + new System.Numerics.Vector2(0f, 5f * k), radius, new EngineColor(0f, 0f, 0f, 0.35f).ToRaylib());
        Raylib.DrawCircleV(centre, radius, White.ToRaylib());
        UiPainter.DrawText(close, "X", button, TextAlignment.MiddleCenter, 78f * k, Ink, 0f, default);
    }

    /// <summary>
    /// Scales the colour channels and keeps alpha: at 0.35 a channel of 0.8 becomes 0.28.
    /// </summary>
    private static EngineColor Shade(EngineColor c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private static Rectangle ToRaylib(UiRect r) => new(r.X, r.Y, r.Width, r.Height);
}
