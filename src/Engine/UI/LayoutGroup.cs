using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Engine.UI;

/// <summary>
/// Arranges the rectangles of its entity's active children, in child order from the top, and can size its own
/// rectangle to fit them. It runs every frame after the updates (so items created during the frame are placed
/// before it is drawn) and whenever <see cref="ApplyLayout"/> is called. Children are anchored at the top left;
/// their scale is ignored so animations do not move their neighbours.
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<RectTransform> children = new(16);

    public UiPadding Padding { get; set; }

    /// <summary>Set this rectangle's height to what the children need (scroll view content).</summary>
    public bool FitContentHeight { get; set; } = true;

    public void ApplyLayout()
    {
        var own = GetComponent<RectTransform>();
        if (own == null) return;
        CollectChildren();
        float width = own.GetSize().X;
        float height = Arrange(children, width);
        if (FitContentHeight) own.SetHeight(height);
        children.Clear();
    }

    /// <summary>Places the children inside a rectangle of the given width and returns the height they take, padding included.</summary>
    protected abstract float Arrange(List<RectTransform> items, float width);

    protected override void LateUpdate() => ApplyLayout();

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
}
