using SkiaSharp;

namespace Zentra.Engine.UI;

/// <summary>Cells of one fixed size in rows of <see cref="Columns"/>, scrolling vertically.</summary>
public class ScrollGrid : ScrollView
{
    private SKSize _cellSize = new(300, 300);
    private int _columns;

    public ScrollGrid(string? name = null) : base(name) { }

    /// <summary>Size of every cell, in reference pixels.</summary>
    public SKSize CellSize
    {
        get => _cellSize;
        set => SetVisual(ref _cellSize, value);
    }

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns
    {
        get => _columns;
        set => SetVisual(ref _columns, value);
    }

    /// <summary>The cells per row in the last layout.</summary>
    public int ColumnCount { get; private set; }

    protected override float ArrangeItems(IReadOnlyList<Widget> items, SKSize view)
    {
        Orientation = ScrollOrientation.Vertical;
        var columns = Columns > 0 ? Columns : Math.Max(1, (int)((view.Width - 2 * Padding + Spacing) / (CellSize.Width + Spacing)));
        ColumnCount = columns;
        for (var i = 0; i < items.Count; i++)
        {
            int row = i / columns, column = i % columns;
            items[i].Place(Padding + column * (CellSize.Width + Spacing), Padding + row * (CellSize.Height + Spacing), CellSize.Width, CellSize.Height);
        }
        var rows = (items.Count + columns - 1) / columns;
        return 2 * Padding + rows * CellSize.Height + Math.Max(0, rows - 1) * Spacing;
    }
}
