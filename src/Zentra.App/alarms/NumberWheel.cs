using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.App.Alarms;

/// <summary>
/// A wrapping wheel of numbers (after the last comes the first): turned by dragging, by the mouse wheel or, when it
/// has the focus, by the arrow keys; it settles with one item centred and reports it. Frame thread only.
/// </summary>
public sealed class NumberWheel : Widget
{
    public const float RowHeight = 150;

    private readonly List<NumberPickerControl> mItems = [];
    private float mOffset;
    private bool mDragging;
    private int mReported = -1;

    public NumberWheel(string name) : base(name)
    {
        BlocksInput = true;
        ClipChildren = true;
        Size = new SKSize(280, RowHeight * 5);
    }

    public IReadOnlyList<NumberPickerControl> Items => mItems;

    /// <summary>The item nearest the centre.</summary>
    public int CentredIndex => mItems.Count == 0 ? -1 : Wrap((int)MathF.Round(mOffset));

    /// <summary>Raised with the item that became the centred one once the wheel settled.</summary>
    public event Action<NumberPickerControl>? Centred;

    public override bool Focusable => true;

    /// <summary>Adds the items and orders them by name, as the wheel shows them.</summary>
    public void SetItems(IEnumerable<NumberPickerControl> items)
    {
        foreach (var item in mItems) item.Destroy();
        mItems.Clear();
        mItems.AddRange(items.OrderBy(i => i.Name, StringComparer.Ordinal));
        foreach (var item in mItems) Add(item);
        mReported = -1;
        Layout();
    }

    /// <summary>Turns the wheel so that item <paramref name="index"/> is centred, and reports it.</summary>
    public void ScrollTo(int index)
    {
        if (mItems.Count == 0) return;
        mOffset = Wrap(index);
        Settle();
    }

    /// <summary>Turns by whole steps (positive: to later numbers).</summary>
    public void Step(int steps)
    {
        if (mItems.Count == 0) return;
        mOffset = Wrap((int)MathF.Round(mOffset) + steps);
        Settle();
    }

    protected override bool OnWheel(WheelEventArgs e)
    {
        // A turn towards the user (content moves up) shows later numbers.
        var steps = -Math.Sign(e.Delta.Y);
        if (steps == 0) return false;
        Step(steps);
        return true;
    }

    protected override bool OnPointerDown(PointerEventArgs e)
    {
        Input?.Focus.SetFocus(this);
        return true;
    }

    protected override bool OnDragStart(PointerEventArgs e)
    {
        mDragging = true;
        return true;
    }

    protected override void OnDrag(PointerEventArgs e)
    {
        mOffset -= e.Delta.Y / RowHeight;
        Layout();
    }

    protected override void OnDragEnd(PointerEventArgs e)
    {
        mDragging = false;
        mOffset = Wrap((int)MathF.Round(mOffset));
        Settle();
    }

    protected override bool OnKeyDown(KeyEventArgs e)
    {
        switch (e.Key)
        {
            case Key.Up: Step(-1); return true;
            case Key.Down: Step(1); return true;
            case Key.PageUp: Step(-5); return true;
            case Key.PageDown: Step(5); return true;
            default: return false;
        }
    }

    protected override void OnDraw(SKCanvas canvas, float alpha)
    {
        var band = new SKRect(Rect.Left + 10, Rect.MidY - RowHeight / 2, Rect.Right - 10, Rect.MidY + RowHeight / 2);
        using var fill = DialDrawing.Fill(IsFocused ? AppLook.Accent.WithAlpha(0x50) : new SKColor(0xFF, 0xFF, 0xFF, 0x18), alpha);
        canvas.DrawRoundRect(band, 30, 30, fill);
    }

    private void Settle()
    {
        Layout();
        if (mDragging) return;
        var index = CentredIndex;
        if (index < 0 || index == mReported) return;
        mReported = index;
        Centred?.Invoke(mItems[index]);
    }

    private void Layout()
    {
        var n = mItems.Count;
        if (n == 0) return;
        var middle = Size.Height / 2;
        for (var i = 0; i < n; i++)
        {
            // Distance from the centre in rows, the short way round the wheel.
            var d = ((i - mOffset) % n + n) % n;
            if (d > n / 2f) d -= n;
            var item = mItems[i];
            item.Visible = Math.Abs(d) < 3;
            item.Place((Size.Width - item.Size.Width) / 2, middle + d * RowHeight - RowHeight / 2, item.Size.Width, RowHeight);
        }
    }

    private int Wrap(int index) => (index % mItems.Count + mItems.Count) % mItems.Count;

    private float Wrap(float offset) => (offset % mItems.Count + mItems.Count) % mItems.Count;
}
