using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.App.Gallery;

/// <summary>
/// A vertically scrolling grid over a list of entries that makes widgets only for the rows in view: a small pool of
/// cells is laid out and drawn, and each layout binds the cells to the entries of the rows the scroll offset shows.
/// A catalogue of hundreds of cards thus costs the same per frame as one screenful. Frame thread only.
/// </summary>
/// <typeparam name="TEntry">What one cell shows.</typeparam>
/// <typeparam name="TCell">The cell widget.</typeparam>
public sealed class CardGrid<TEntry, TCell> : ScrollView where TCell : Widget
{
    private readonly Func<TCell> mMakeCell;
    private readonly Action<TCell, TEntry> mBind;
    private readonly List<TCell> mPool = [];
    private readonly Dictionary<TCell, int> mBound = [];
    private IReadOnlyList<TEntry> mEntries = [];

    /// <param name="makeCell">Makes one pooled cell.</param>
    /// <param name="bind">Fills a cell for an entry; called when a cell comes to show another entry.</param>
    public CardGrid(Func<TCell> makeCell, Action<TCell, TEntry> bind, string? name = null) : base(name)
    {
        mMakeCell = makeCell;
        mBind = bind;
    }

    public SKSize CellSize { get; set; } = new(320, 470);

    public int Columns { get; set; } = 3;

    /// <summary>The entries the grid shows; the list may grow (call <see cref="EntriesAdded"/> after adding).</summary>
    public IReadOnlyList<TEntry> Entries
    {
        get => mEntries;
        set
        {
            mEntries = value;
            mBound.Clear();
            Invalidate();
        }
    }

    /// <summary>The cells that show an entry now, with the index of their entry.</summary>
    public IEnumerable<(TCell Cell, int Index)> ShownCells => mBound.Select(b => (b.Key, b.Value)).OrderBy(b => b.Value);

    /// <summary>How many cell widgets exist (the pool), whatever the number of entries.</summary>
    public int CellCount => mPool.Count;

    /// <summary>Lays the grid out again after entries were added at the end of <see cref="Entries"/>.</summary>
    public void EntriesAdded() => Invalidate();

    /// <summary>Fills every shown cell again (a picture came in).</summary>
    public void Rebind()
    {
        foreach (var (cell, index) in mBound.ToList())
            if (index < mEntries.Count) mBind(cell, mEntries[index]);
    }

    protected override float ArrangeItems(IReadOnlyList<Widget> items, SKSize view)
    {
        Orientation = ScrollOrientation.Vertical;
        var columns = Math.Max(1, Columns);
        var rowHeight = CellSize.Height + Spacing;
        var rows = (mEntries.Count + columns - 1) / columns;
        var length = 2 * Padding + rows * CellSize.Height + Math.Max(0, rows - 1) * Spacing;
        var maxOffset = Math.Max(0, length - view.Height);
        var offset = Math.Clamp(ScrollOffset, 0, maxOffset);
        // One row more than fits, for the row half out at either edge.
        var visibleRows = (int)Math.Ceiling(view.Height / rowHeight) + 1;
        var firstRow = Math.Max(0, (int)((offset - Padding) / rowHeight));
        var first = firstRow * columns;
        var last = Math.Min(mEntries.Count, (firstRow + visibleRows) * columns);
        var needed = Math.Max(0, last - first);
        while (mPool.Count < needed) mPool.Add(Content.Add(mMakeCell()));

        var rowWidth = columns * CellSize.Width + (columns - 1) * Spacing;
        var left = Math.Max(Padding, (view.Width - rowWidth) / 2);
        // Cells keep their entry while it stays in view, so a scroll refills only the rows that came in.
        var keep = new Dictionary<int, TCell>();
        foreach (var (cell, index) in mBound)
            if (index >= first && index < last && !keep.ContainsKey(index)) keep[index] = cell;
        var free = new Queue<TCell>(mPool.Where(c => !keep.ContainsValue(c)));
        mBound.Clear();
        for (var index = first; index < last; index++)
        {
            if (!keep.TryGetValue(index, out var cell))
            {
                cell = free.Dequeue();
                mBind(cell, mEntries[index]);
            }
            mBound[cell] = index;
            cell.Visible = true;
            int row = index / columns, column = index % columns;
            cell.Place(left + column * (CellSize.Width + Spacing), Padding + row * rowHeight, CellSize.Width, CellSize.Height);
        }
        foreach (var cell in free) cell.Visible = false;
        return length;
    }
}
