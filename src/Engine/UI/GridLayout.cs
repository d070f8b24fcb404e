using System.Numerics;

namespace Vaultline.Engine.UI;

/// <summary>Places children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayout : LayoutGroup
{
    private Vector2 cellSize = new(200f, 200f);
    private Vector2 spacing;
    private int columns;
    private bool centerHorizontally = true;

    public Vector2 CellSize
    {
        get => cellSize;
        set
        {
            cellSize = value;
            Invalidate();
        }
    }

    public Vector2 Spacing
    {
        get => spacing;
        set
        {
            spacing = value;
            Invalidate();
        }
    }

    /// <summary>Cells per row; 0 fits as many as the width takes.</summary>
    public int Columns
    {
        get => columns;
        set
        {
            columns = value;
            Invalidate();
        }
    }

    /// <summary>Centre the rows in the width instead of starting them at the left padding.</summary>
    public bool CenterHorizontally
    {
        get => centerHorizontally;
        set
        {
            centerHorizontally = value;
            Invalidate();
        }
    }

    /// <summary>Cells per row for a given width, at least one.</summary>
    public int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        float step = CellSize.X + Spacing.X;
        if (step <= 0f) return 1;
        return Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X) / step));
    }

    protected override float Arrange(List<RectTransform> items, float width)
    {
        var pad = Padding;
        int perRow = ColumnsFor(width);
        float rowWidth = perRow * CellSize.X + (perRow - 1) * Spacing.X;
        float left = pad.Left;
        if (CenterHorizontally) left += MathF.Max(0f, (width - pad.Horizontal - rowWidth) * 0.5f);
        for (int i = 0; i < items.Count; i++)
        {
            int col = i % perRow, row = i / perRow;
            Place(items[i], left + col * (CellSize.X + Spacing.X), pad.Top + row * (CellSize.Y + Spacing.Y), CellSize);
        }
        int rows = (items.Count + perRow - 1) / perRow;
        float height = rows == 0 ? 0f : rows * CellSize.Y + (rows - 1) * Spacing.Y;
        return pad.Top + height + pad.Bottom;
    }
}
