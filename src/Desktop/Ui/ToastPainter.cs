/*
 * Each frame, Draw reads the service's toasts and the unscaled clock, lays the cards out downwards
 * from the top margin, and passes each visible row to DrawCard with the slot at the same index.
 * Slots outlive the frame and hold the wrapped body and measured text runs. Lengths are multiplied
 * by the layout scale k, and one opacity per toast drives both its slide and its fade.
 */
using System.Numerics;
using Raylib_cs;
using Vaultline.Desktop.Drawing;
using Vaultline.Desktop.Hosting;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Platform.Notifications;
using EngineColor = Vaultline.Engine.Rendering.Color;

namespace Vaultline.Desktop.Ui;

/// <summary>
/// Draws the notifications that came due as cards at the top of the window, newest lowest, each sliding in and
/// fading out over its few seconds. They never take the pointer: the game goes on under them. Texts are wrapped
/// once per card, so an unchanged card allocates nothing.
/// </summary>
public sealed class ToastPainter : IWindowOverlay
{
    private static readonly EngineColor Card = new(0.10f, 0.11f, 0.17f, 0.94f);
    private static readonly EngineColor Edge = new(0f, 0f, 0f, 0.35f);
    private static readonly EngineColor Accent = new(1f, 0.74f, 0.18f);
    private static readonly EngineColor Ink = new(0.10f, 0.11f, 0.17f);
    private static readonly EngineColor Outline = new(0f, 0f, 0f, 0.55f);
    private static readonly EngineColor Soft = new(0.86f, 0.88f, 0.94f);

    /// <summary>
    /// The length caps the cards drawn; later toasts wait until earlier ones leave the list. Slots
    /// go by position, so a toast that moves up is wrapped again in its new slot.
    /// </summary>
    private readonly Slot[] slots = { new(), new(), new() };

    public bool TakePointer(Runtime runtime, in PointerSample pointer, int width, int height) => false;

    public void Draw(Runtime runtime, int width, int height)
    {
        var service = runtime.Services.Get<INotificationService>();
        if (service == null || service.Toasts.Count == 0) return;
        // Must come before DrawCard, whose wrapping measures glyphs of the loaded font.
        UiFont.EnsureLoaded(runtime.Log);
        float k = AdLayout.Scale(width, height);
        if (k <= 0f) return;
        var toasts = service.Toasts;
        double now = runtime.Time.UnscaledTime;
        float margin = 36f * k, cardHeight = 230f * k, gap = 22f * k;
        float y = margin;
        int count = Math.Min(toasts.Count, slots.Length);
        for (int i = 0; i < count; i++)
        {
            var toast = toasts[i];
            float alpha = toast.Opacity(now);
            // Opacity sets the offset: with k = 1, the first card sits at 36 - 0.75 * 40 = 6 at
            // opacity 0.25 and at 36 when opaque.
            var card = new UiRect(margin, y - (1f - alpha) * 40f * k, width - 2f * margin, cardHeight);
            DrawCard(slots[i], toast, card, alpha, k);
            // A full row is added whatever the opacity, so a fading card does not shift those
            // below: with k = 1 they rest at 36, 288 and 540.
            y += cardHeight + gap;
        }
    }

    private static void DrawCard(Slot slot, NotificationToast toast, UiRect card, float alpha, float k)
    {
        if (alpha <= 0f) return;
        UiPainter.FillRounded(card with { Y = card.Y + 8f * k }, 40f * k, Fade(Edge, alpha));
        UiPainter.FillRounded(card, 40f * k, Fade(Card, alpha));

        float pad = 32f * k;
        float badge = 110f * k;
        var centre = new Vector2(card.X + pad + badge * 0.5f, card.Y + card.Height * 0.5f);
        Raylib.DrawCircleV(centre, badge * 0.5f, Fade(Accent, alpha).ToRaylib());
        var badgeRect = new UiRect(centre.X - badge * 0.5f, centre.Y - badge * 0.5f, badge, badge);
        UiPainter.DrawText(slot.Badge, "!", badgeRect, TextAlignment.MiddleCenter, 80f * k, Fade(Ink, alpha), 0f, default);

        float left = card.X + pad * 2f + badge;
        float inner = card.Right - pad - left;
        // Compares id and width, not the text, and keeps the same string between wraps because
        // TextRun.IsCurrent compares references.
        if (slot.Id != toast.Id || MathF.Abs(slot.Width - inner) > 0.5f)
        {
            slot.Id = toast.Id;
            slot.Width = inner;
            slot.Text = TextWrap.Wrap(toast.Text, 40f * k, inner);
        }
        var titleRect = new UiRect(left, card.Y + pad * 0.8f, inner, 64f * k);
        var textRect = new UiRect(left, titleRect.Bottom + 8f * k, inner, card.Bottom - pad * 0.8f - titleRect.Bottom - 8f * k);
        UiPainter.DrawText(slot.Title, toast.Title, titleRect, TextAlignment.MiddleLeft, 58f * k, Fade(EngineColor.White, alpha), 3f * k, Fade(Outline, alpha));
        UiPainter.DrawText(slot.Body, slot.Text, textRect, TextAlignment.TopLeft, 40f * k, Fade(Soft, alpha), 0f, default);
    }

    /// <summary>
    /// Scales the colour's own alpha: Card's 0.94 at half opacity becomes 0.47.
    /// </summary>
    private static EngineColor Fade(EngineColor c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    private sealed class Slot
    {
        /// <summary>
        /// One run per text, since a run holds a single text and sharing it would force a rebuild
        /// at each draw.
        /// </summary>
        public readonly TextRun Title = new(), Body = new(), Badge = new();
        public int Id = -1;
        public float Width;
        public string Text = "";
    }
}
