using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.UI;

/// <summary>
/// A vertical window onto a taller <see cref="Content"/> rectangle, scrolled by the mouse wheel and by dragging.
/// Its own rectangle is the viewport: what lies outside it is neither drawn nor hit. The content never
/// scrolls past its ends; content shorter than the viewport sits at the top.
/// </summary>
public sealed class ScrollView : UIElement
{
    public ScrollView() : base(raycastTarget: true) => Color = Color.Clear;

    public RectTransform? Content { get; set; }

    /// <summary>Reference units moved per notch of the wheel.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>0 with the content's top at the viewport's top, 1 with its bottom at the viewport's bottom.</summary>
    public float ScrollPosition
    {
        get
        {
            if (!TryMeasure(out float offset, out float max) || max <= 0f) return 0f;
            return Math.Clamp(offset / max, 0f, 1f);
        }
    }

    /// <summary>How far the content can move, in window pixels.</summary>
    public float ScrollRangePixels => TryMeasure(out _, out float max) ? max : 0f;

    public void ScrollTo(float position)
    {
        if (!TryMeasure(out float offset, out float max)) return;
        float target = (float.IsNaN(position) ? 0f : Math.Clamp(position, 0f, 1f)) * max;
        MoveContent(target - offset);
    }

    /// <summary>Moves the content by window pixels, positive pulling it up (toward its bottom), then clamps.</summary>
    public void ScrollByPixels(float pixels)
    {
        if (!TryMeasure(out float offset, out float max)) return;
        float target = Math.Clamp(offset + pixels, 0f, max);
        MoveContent(target - offset);
    }

    /// <summary>Wheel notches as the window reports them: positive rolls up, toward the top of the content.</summary>
    public void ScrollByWheel(float notches)
    {
        float pixelsPerUnit = RectTransform.GetScreenScale().Y;
        ScrollByPixels(-notches * WheelStep * pixelsPerUnit);
    }

    /// <summary>Brings the content back within its ends, after it was moved or resized.</summary>
    public void Clamp() => ScrollByPixels(0f);

    protected override void LateUpdate() => Clamp();

    /// <summary>Offset is how far the content's top is above the viewport's top, in pixels; max its largest allowed value.</summary>
    private bool TryMeasure(out float offset, out float max)
    {
        offset = max = 0f;
        var content = Content;
        if (content == null || !content.IsAlive) return false;
        var view = RectTransform.GetScreenRect();
        var rect = content.GetScreenRect();
        if (view.Height <= 0f) return false;
        offset = view.Y - rect.Y;
        max = MathF.Max(0f, rect.Height - view.Height);
        return true;
    }

    private void MoveContent(float pixelsUp)
    {
        if (pixelsUp != 0f) Content!.MoveByScreenPixels(new System.Numerics.Vector2(0f, -pixelsUp));
    }
}
