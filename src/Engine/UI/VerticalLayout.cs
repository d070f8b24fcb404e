using System.Numerics;

namespace Vaultline.Engine.UI;

/// <summary>Stacks children top to bottom, each at its own height, <see cref="Spacing"/> apart.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    private float spacing;
    private bool controlChildWidth = true;

    public float Spacing
    {
        get => spacing;
        set
        {
            spacing = value;
            Invalidate();
        }
    }

    /// <summary>Stretch every child to the inner width; otherwise children keep their width and sit at the left.</summary>
    public bool ControlChildWidth
    {
        get => controlChildWidth;
        set
        {
            controlChildWidth = value;
            Invalidate();
        }
    }

    protected override float Arrange(List<RectTransform> items, float width)
    {
        var pad = Padding;
        float y = pad.Top;
        float innerWidth = MathF.Max(0f, width - pad.Horizontal);
        for (int i = 0; i < items.Count; i++)
        {
            var child = items[i];
            var size = child.GetSize();
            if (ControlChildWidth) size.X = innerWidth;
            if (i > 0) y += Spacing;
            Place(child, pad.Left, y, new Vector2(size.X, size.Y));
            y += size.Y;
        }
        return y + pad.Bottom;
    }
}
