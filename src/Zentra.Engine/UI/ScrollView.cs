using SkiaSharp;
using Zentra.Engine.Input;

namespace Zentra.Engine.UI;

/// <summary>
/// The behaviour of a scrolling area: items live in <see cref="Content"/>, are placed by the subclass, optionally in
/// the order of their names, and are clipped to the view. Dragging and the wheel move them. Frame thread only.
/// </summary>
public abstract class ScrollView : Widget
{
    private float _offset;
    private bool _arranged;
    private float _velocity;
    private DateTimeOffset _lastDrag;
    private bool _flinging;
    private ScrollOrientation _orientation = ScrollOrientation.Vertical;
    private bool _orderByName;
    private float _spacing;
    private float _padding;

    protected ScrollView(string? name = null) : base(name)
    {
        BlocksInput = true;
        ClipChildren = true;
        Content = Add(new Widget("Content").Stretch());
    }

    /// <summary>The parent of the items; add items here (or with <see cref="AddItem{T}"/>).</summary>
    public Widget Content { get; }

    /// <summary>The scroll axis.</summary>
    public ScrollOrientation Orientation
    {
        get => _orientation;
        set => SetVisual(ref _orientation, value);
    }

    /// <summary>Lays the items out in the order of their names instead of the order they were added.</summary>
    public bool OrderByName
    {
        get => _orderByName;
        set => SetVisual(ref _orderByName, value);
    }

    /// <summary>How names compare when <see cref="OrderByName"/> is on (ordinal by default).</summary>
    public IComparer<string> NameComparer { get; set; } = StringComparer.Ordinal;

    /// <summary>Space between items, in reference pixels.</summary>
    public float Spacing
    {
        get => _spacing;
        set => SetVisual(ref _spacing, value);
    }

    /// <summary>Space around all items inside the view.</summary>
    public float Padding
    {
        get => _padding;
        set => SetVisual(ref _padding, value);
    }

    /// <summary>Whether a quick drag keeps the content gliding after release, slowing down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>How fast a glide slows: its speed falls by this factor each second.</summary>
    public float DecelerationRate { get; set; } = 0.05f;

    /// <summary>Reference pixels moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 120;

    /// <summary>How far the content is scrolled from its start, 0..<see cref="MaxScrollOffset"/> (kept in range by layout).</summary>
    public float ScrollOffset
    {
        get => _offset;
        set
        {
            var clamped = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, _arranged ? MaxScrollOffset : float.MaxValue);
            if (clamped == _offset) return;
            _offset = clamped;
            PlaceContent();
            Scrolled?.Invoke(_offset);
        }
    }

    /// <summary>The scroll position as 0 (start) to 1 (end); 0 when everything fits.</summary>
    public float NormalizedPosition
    {
        get => MaxScrollOffset > 0 ? _offset / MaxScrollOffset : 0;
        set => ScrollOffset = Math.Clamp(value, 0, 1) * MaxScrollOffset;
    }

    /// <summary>The largest offset, from the last layout: content length less the view's.</summary>
    public float MaxScrollOffset { get; private set; }

    /// <summary>Length of all items along the scroll axis, padding included.</summary>
    public float ContentLength { get; private set; }

    /// <summary>Raised with the new offset when the view scrolled.</summary>
    public event Action<float>? Scrolled;

    /// <summary>The items in layout order: active widgets of <see cref="Content"/>, sorted by name when asked.</summary>
    public IReadOnlyList<Widget> Items
    {
        get
        {
            var items = Content.Children.OfType<Widget>().Where(w => w.Active);
            return OrderByName ? items.OrderBy(w => w.Name, NameComparer).ToList() : items.ToList();
        }
    }

    /// <summary>Adds an item to <see cref="Content"/>.</summary>
    public T AddItem<T>(T item) where T : Widget => Content.Add(item);

    /// <summary>Scrolls the least distance that shows <paramref name="item"/> whole.</summary>
    public void ScrollTo(Widget item)
    {
        UiTree.ArrangeChildren(this, Rect, WorldMatrix);
        var vertical = Orientation == ScrollOrientation.Vertical;
        float start = vertical ? item.Rect.Top - Content.Rect.Top : item.Rect.Left - Content.Rect.Left;
        float end = vertical ? item.Rect.Bottom - Content.Rect.Top : item.Rect.Right - Content.Rect.Left;
        var view = vertical ? Rect.Height : Rect.Width;
        if (start < ScrollOffset) ScrollOffset = start;
        else if (end > ScrollOffset + view) ScrollOffset = end - view;
    }

    /// <summary>Places <paramref name="items"/> inside a content area the size of <paramref name="view"/>; returns the content length.</summary>
    protected abstract float ArrangeItems(IReadOnlyList<Widget> items, SKSize view);

    protected override void OnArranged()
    {
        var view = Rect.Size;
        ContentLength = ArrangeItems(Items, view);
        MaxScrollOffset = Math.Max(0, ContentLength - (Orientation == ScrollOrientation.Vertical ? view.Height : view.Width));
        if (_offset > MaxScrollOffset) _offset = MaxScrollOffset;
        _arranged = true;
        PlaceContent();
    }

    protected internal override bool OnPointerDown(PointerEventArgs e)
    {
        _flinging = false;
        return false;
    }

    protected internal override bool OnDragStart(PointerEventArgs e)
    {
        var d = e.Position - e.PressPosition;
        var take = Orientation == ScrollOrientation.Vertical ? Math.Abs(d.Y) >= Math.Abs(d.X) : Math.Abs(d.X) >= Math.Abs(d.Y);
        if (take)
        {
            _flinging = false;
            _velocity = 0;
            _lastDrag = Runtime?.Clock.UtcNow ?? default;
        }
        return take;
    }

    protected internal override void OnDrag(PointerEventArgs e)
    {
        var step = Orientation == ScrollOrientation.Vertical ? e.Delta.Y : e.Delta.X;
        ScrollOffset -= step;
        var now = Runtime?.Clock.UtcNow ?? default;
        var seconds = (float)(now - _lastDrag).TotalSeconds;
        // Speed from the clock, smoothed over the last moves; moves within one instant carry no speed.
        if (seconds > 0) _velocity = 0.6f * (-step / seconds) + 0.4f * _velocity;
        _lastDrag = now;
    }

    protected internal override void OnDragEnd(PointerEventArgs e)
    {
        var idle = (Runtime?.Clock.UtcNow ?? default) - _lastDrag;
        _flinging = Inertia && Math.Abs(_velocity) > 200 && idle < TimeSpan.FromMilliseconds(100);
        if (_flinging) Runtime?.Loop.RequestFrame();
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        if (!_flinging) return;
        var seconds = (float)deltaTime.TotalSeconds;
        if (seconds <= 0) return;
        var before = _offset;
        ScrollOffset += _velocity * seconds;
        _velocity *= MathF.Pow(DecelerationRate, seconds);
        if (Math.Abs(_velocity) < 20 || _offset == before) _flinging = false;
        else Runtime?.Loop.RequestFrame();
    }

    /// <summary>True while the content glides after a quick drag.</summary>
    public bool IsGliding => _flinging;

    protected internal override bool OnWheel(WheelEventArgs e)
    {
        if (MaxScrollOffset <= 0) return false;
        var notches = e.Delta.Y != 0 ? e.Delta.Y : e.Delta.X;
        ScrollOffset -= notches * WheelStep;
        return true;
    }

    private void PlaceContent() =>
        Content.Position = Orientation == ScrollOrientation.Vertical ? new SKPoint(0, -_offset) : new SKPoint(-_offset, 0);
}
