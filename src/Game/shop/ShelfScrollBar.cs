using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;

namespace Vaultline.Game.Shop;

/// <summary>
/// The thin bar beside a shelf that holds more rows than it shows: its thumb is as long as the share of the shelf
/// in view and sits where the view is, so a player sees there is more below and how far a drag has gone. It is
/// hidden while the whole shelf is in view.
/// </summary>
public sealed class ShelfScrollBar : Component
{
    public ScrollView? view;
    public RectTransform? track;
    public RectTransform? thumb;

    /// <summary>The thumb never shrinks below this share of the track, so it stays easy to see.</summary>
    public float minimumShare = 0.15f;

    /// <summary>Share of the shelf in view, 1 when all of it is.</summary>
    public float VisibleShare { get; private set; } = 1f;

    protected override void LateUpdate()
    {
        if (view == null || track == null || thumb == null || view.Content == null) return;
        float viewHeight = view.RectTransform.GetScreenRect().Height;
        float contentHeight = view.Content.GetScreenRect().Height;
        VisibleShare = contentHeight > viewHeight && contentHeight > 0f ? viewHeight / contentHeight : 1f;
        bool shown = VisibleShare < 0.999f;
        if (track.Entity.ActiveSelf != shown) track.Entity.SetActive(shown);
        if (!shown) return;

        float length = track.SizeDelta.Y;
        float thumbLength = length * MathF.Max(minimumShare, VisibleShare);
        thumb.SizeDelta = new Vector2(thumb.SizeDelta.X, thumbLength);
        // Anchored at the track's top: position 0 puts the thumb at the top, 1 at the bottom.
        thumb.AnchoredPosition = new Vector2(0f, -(length - thumbLength) * view.ScrollPosition);
    }
}
