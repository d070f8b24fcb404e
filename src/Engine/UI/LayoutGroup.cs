using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.UI;

/// <summary>
/// Arranges the rectangles of its entity's active children, in child order from the top, and can size its own
/// rectangle to fit them. Every frame after the updates it arranges again if anything it depends on changed (so
/// items created or moved during the frame are placed before it is drawn), and whenever <see cref="ApplyLayout"/> is called. Children are anchored at the top left;
/// their scale is ignored so animations do not move their neighbours.
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<RectTransform> children = new(16);

    // What the last arrangement saw and left, so a frame in which nothing changed (a hidden level list of a
    // hundred cells, every frame of a race) does not arrange again: each child as it was, the width, the height set.
    private readonly List<Laid> laid = new(16);
    private bool arranged;
    private float laidWidth;
    private Vector2 laidOwnSize;

    private readonly record struct Laid(Transform Child, bool Active, RectTransform? Rect, Vector2 AnchorMin, Vector2 AnchorMax,
        Vector2 SizeDelta, Vector2 AnchoredPosition, Vector2 Pivot);

    private UiPadding padding;
    private bool fitContentHeight = true;

    public UiPadding Padding
    {
        get => padding;
        set
        {
            padding = value;
            Invalidate();
        }
    }

    /// <summary>Set this rectangle's height to what the children need (scroll view content).</summary>
    public bool FitContentHeight
    {
        get => fitContentHeight;
        set
        {
            fitContentHeight = value;
            Invalidate();
        }
    }

    public void ApplyLayout()
    {
        var own = GetComponent<RectTransform>();
        if (own == null) return;
        CollectChildren();
        float width = own.GetSize().X;
        float height = Arrange(children, width);
        if (FitContentHeight) own.SetHeight(height);
        children.Clear();
        Remember(own, width);
    }

    /// <summary>Places the children inside a rectangle of the given width and returns the height they take, padding included.</summary>
    protected abstract float Arrange(List<RectTransform> items, float width);

    /// <summary>A setting of the arrangement changed: the next frame arranges again.</summary>
    protected void Invalidate() => arranged = false;

    protected override void LateUpdate()
    {
        var own = GetComponent<RectTransform>();
        if (own == null) return;
        if (arranged && Unchanged(own)) return;
        ApplyLayout();
    }

    /// <summary>Puts a child's top-left corner at (x, y) measured right and down from the content's top left.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        var anchor = new Vector2(0f, 1f);
        child.AnchorMin = anchor;
        child.AnchorMax = anchor;
        child.SizeDelta = size;
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(x + size.X * pivot.X, -y - size.Y * (1f - pivot.Y));
    }

    private void CollectChildren()
    {
        children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var e = t.GetChild(i).Entity;
            if (!e.ActiveSelf || !e.IsAlive) continue;
            var rect = e.GetComponent<RectTransform>();
            if (rect != null) children.Add(rect);
        }
    }

    private void Remember(RectTransform own, float width)
    {
        laid.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var e = child.Entity;
            bool active = e.ActiveSelf && e.IsAlive;
            var rect = active ? e.GetComponent<RectTransform>() : null;
            laid.Add(rect == null
                ? new Laid(child, active, null, default, default, default, default, default)
                : new Laid(child, true, rect, rect.AnchorMin, rect.AnchorMax, rect.SizeDelta, rect.AnchoredPosition, rect.Pivot));
        }
        laidWidth = width;
        laidOwnSize = own.SizeDelta;
        arranged = true;
    }

    /// <summary>Whether arranging now would change nothing: the same children, none moved or resized since, the same width.</summary>
    private bool Unchanged(RectTransform own)
    {
        var t = Transform;
        if (t.ChildCount != laid.Count || own.SizeDelta != laidOwnSize) return false;
        for (int i = 0; i < laid.Count; i++)
        {
            var was = laid[i];
            var child = t.GetChild(i);
            if (!ReferenceEquals(child, was.Child)) return false;
            var e = child.Entity;
            bool active = e.ActiveSelf && e.IsAlive;
            if (active != was.Active) return false;
            if (!active) continue;
            var rect = was.Rect;
            if (rect == null)
            {
                // A child that had no rectangle may have been given one since.
                if (e.GetComponent<RectTransform>() != null) return false;
                continue;
            }
            if (!rect.IsAlive || rect.AnchorMin != was.AnchorMin || rect.AnchorMax != was.AnchorMax || rect.SizeDelta != was.SizeDelta ||
                rect.AnchoredPosition != was.AnchoredPosition || rect.Pivot != was.Pivot)
                return false;
        }
        // Last: the width comes from the parents' chain, the dearest thing to ask.
        return own.GetSize().X == laidWidth;
    }
}
