using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Tweening;

namespace Vaultline.Engine.UI;

/// <summary>
/// A rectangle of the user interface, placed inside its parent rectangle (the nearest ancestor with a
/// RectTransform, or the canvas) in reference units. Conventions follow common engines: anchors and pivot
/// are fractions of the parent with (0, 0) at the bottom left and (1, 1) at the top right, y goes up,
/// and <see cref="AnchoredPosition"/> is the pivot's offset from the anchor reference point.
/// The entity's <c>Transform.LocalScale</c> scales the rectangle and everything in it about the pivot,
/// so animators can pop a panel without disturbing layout. Tweens move <see cref="AnchoredPosition"/>.
/// </summary>
public sealed class RectTransform : Component, ITweenTarget
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = Finite(value, nameof(AnchorMin));
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = Finite(value, nameof(AnchorMax));
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = Finite(value, nameof(Pivot));
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = Finite(value, nameof(AnchoredPosition));
    }

    /// <summary>Size beyond the span between the anchors; with both anchors at one point it is the size itself.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = Finite(value, nameof(SizeDelta));
    }

    /// <summary>Both anchors at one point.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Anchors at the parent's corners with no margin: the rectangle fills its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle in window pixels, origin top left; empty when it is on no canvas or its world-space canvas is behind the camera.</summary>
    public UiRect GetScreenRect() => TryGetSpace(out var space) ? space.ScreenRect : default;

    /// <summary>Window pixels per reference unit along x and y, scales of the chain included: what font sizes are multiplied by.</summary>
    public Vector2 GetScreenScale() => TryGetSpace(out var space) ? new Vector2(MathF.Abs(space.ScaleX), MathF.Abs(space.ScaleY)) : Vector2.Zero;

    /// <summary>The size in reference units, before scale.</summary>
    public Vector2 GetSize() => TryGetSpace(out var space) ? new Vector2(space.Width, space.Height) : sizeDelta;

    /// <summary>Sets the width in reference units whatever the horizontal anchors are.</summary>
    public void SetWidth(float width) => SetSizeOnAxis(0, width);

    /// <summary>Sets the height in reference units whatever the vertical anchors are.</summary>
    public void SetHeight(float height) => SetSizeOnAxis(1, height);

    /// <summary>Where the pivot is, in window pixels.</summary>
    public Vector2 GetScreenPosition()
    {
        if (!TryGetParentSpace(out var parent)) return Vector2.Zero;
        var p = PivotInParent(parent);
        return new Vector2(parent.OriginX + p.X * parent.ScaleX, parent.OriginY - p.Y * parent.ScaleY);
    }

    /// <summary>Moves the rectangle so that its pivot lands on a window pixel, as labels that follow world points do.</summary>
    public void SetScreenPosition(Vector2 screenPoint)
    {
        if (!TryGetParentSpace(out var parent) || parent.ScaleX == 0f || parent.ScaleY == 0f) return;
        var now = GetScreenPosition();
        MoveByPixels(screenPoint - now, parent);
    }

    /// <summary>Shifts the rectangle by window pixels (y down).</summary>
    public void MoveByScreenPixels(Vector2 delta)
    {
        if (TryGetParentSpace(out var parent) && parent.ScaleX != 0f && parent.ScaleY != 0f) MoveByPixels(delta, parent);
    }

    bool ITweenTarget.IsAlive => IsAlive;

    object ITweenTarget.Owner => Entity;

    Vector3 ITweenTarget.GetTweenPosition(bool local) => new(anchoredPosition, 0f);

    void ITweenTarget.SetTweenPosition(Vector3 value, bool local) => AnchoredPosition = new Vector2(value.X, value.Y);

    internal bool TryGetSpace(out UiSpace space)
    {
        var canvas = Entity.GetComponent<Canvas>();
        if (canvas != null) return canvas.TryGetRootSpace(out space);
        if (!TryGetParentSpace(out var parent))
        {
            space = default;
            return false;
        }
        space = ComposeIn(parent);
        return true;
    }

    /// <summary>This rectangle's space inside its parent's, its own scale applied about the pivot.</summary>
    internal UiSpace ComposeIn(in UiSpace parent)
    {
        var parentSize = new Vector2(parent.Width, parent.Height);
        var size = (anchorMax - anchorMin) * parentSize + sizeDelta;
        var p = PivotInParent(parent);
        var scale = Transform.LocalScale;
        float minX = p.X - size.X * pivot.X * scale.X;
        float minY = p.Y - size.Y * pivot.Y * scale.Y;
        return new UiSpace(
            parent.OriginX + minX * parent.ScaleX,
            parent.OriginY - minY * parent.ScaleY,
            parent.ScaleX * scale.X,
            parent.ScaleY * scale.Y,
            size.X,
            size.Y);
    }

    internal bool TryGetParentSpace(out UiSpace parent)
    {
        for (var e = Entity.Parent; e != null; e = e.Parent)
        {
            var rect = e.GetComponent<RectTransform>();
            if (rect != null) return rect.TryGetSpace(out parent);
            var canvas = e.GetComponent<Canvas>();
            if (canvas != null) return canvas.TryGetRootSpace(out parent);
        }
        parent = default;
        return false;
    }

    private Vector2 PivotInParent(in UiSpace parent)
    {
        var parentSize = new Vector2(parent.Width, parent.Height);
        var lo = anchorMin * parentSize;
        var hi = anchorMax * parentSize;
        return lo + (hi - lo) * pivot + anchoredPosition;
    }

    private void MoveByPixels(Vector2 delta, in UiSpace parent) =>
        AnchoredPosition = anchoredPosition + new Vector2(delta.X / parent.ScaleX, -delta.Y / parent.ScaleY);

    private void SetSizeOnAxis(int axis, float size)
    {
        float span = 0f;
        if (TryGetParentSpace(out var parent))
            span = axis == 0 ? (anchorMax.X - anchorMin.X) * parent.Width : (anchorMax.Y - anchorMin.Y) * parent.Height;
        SizeDelta = axis == 0 ? sizeDelta with { X = size - span } : sizeDelta with { Y = size - span };
    }

    private static Vector2 Finite(Vector2 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentException($"{name} must be finite, was {v}", name);
        return v;
    }
}
