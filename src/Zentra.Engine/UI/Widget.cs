using SkiaSharp;
using Zentra.Engine.Input;

namespace Zentra.Engine.UI;

/// <summary>
/// A node that takes part in layout, drawing and input. Its rectangle comes from anchors in the parent widget's
/// rectangle (or the reference screen of 1080x1920 at the top), an offset of its pivot and a size; all units are
/// reference pixels, y grows downwards. All members must be used on the frame thread.
/// </summary>
/// <remarks>
/// Layout: the anchors pick two points of the parent rectangle (0..1 each axis); the widget's size is the distance
/// between them plus <see cref="Size"/>, and its pivot sits at the anchors' pivot-weighted point moved by
/// <see cref="Position"/>. Equal anchors give a fixed-size widget; anchors 0 and 1 stretch it with the parent.
/// </remarks>
public class Widget : Node
{
    private SKMatrix _inverseWorld = SKMatrix.Identity;
    private bool _drawFailureLogged;
    private SKPoint _anchorMin = new(0.5f, 0.5f);
    private SKPoint _anchorMax = new(0.5f, 0.5f);
    private SKPoint _pivot = new(0.5f, 0.5f);
    private SKPoint _position;
    private SKSize _size = new(100, 100);
    private SKPoint _scale = new(1, 1);
    private bool _visible = true;
    private float _alpha = 1;
    private SKColor _color = SKColors.White;
    private bool _clipChildren;
    private bool _focused;

    public Widget(string? name = null) : base(name) { }

    /// <summary>Lower anchor (left, top) as a fraction of the parent rectangle.</summary>
    public SKPoint AnchorMin
    {
        get => _anchorMin;
        set => SetVisual(ref _anchorMin, value);
    }

    /// <summary>Upper anchor (right, bottom) as a fraction of the parent rectangle.</summary>
    public SKPoint AnchorMax
    {
        get => _anchorMax;
        set => SetVisual(ref _anchorMax, value);
    }

    /// <summary>The point of the widget, as a fraction of its own size, that <see cref="Position"/> places and scaling keeps still.</summary>
    public SKPoint Pivot
    {
        get => _pivot;
        set => SetVisual(ref _pivot, value);
    }

    /// <summary>Offset of the pivot from its anchor point.</summary>
    public SKPoint Position
    {
        get => _position;
        set => SetVisual(ref _position, value);
    }

    /// <summary>Size added to the distance between the anchors (the plain size when the anchors are equal).</summary>
    public SKSize Size
    {
        get => _size;
        set => SetVisual(ref _size, value);
    }

    /// <summary>Drawing scale around the pivot; applies to the children too and to hit testing.</summary>
    public SKPoint Scale
    {
        get => _scale;
        set => SetVisual(ref _scale, value);
    }

    /// <summary>A hidden widget is not drawn and not hit, but still updates.</summary>
    public bool Visible
    {
        get => _visible;
        set => SetVisual(ref _visible, value);
    }

    /// <summary>Opacity 0..1, multiplied down the tree.</summary>
    public float Alpha
    {
        get => _alpha;
        set => SetVisual(ref _alpha, value);
    }

    /// <summary>The widget's own colour: a panel's fill, a label's text, an image's tint.</summary>
    public SKColor Color
    {
        get => _color;
        set => SetVisual(ref _color, value);
    }

    /// <summary>Whether pointer hits stop at this widget (and bubble to its handlers) instead of passing through.</summary>
    public bool BlocksInput { get; set; }

    /// <summary>Whether children are cut to this widget's rectangle, for drawing and for hits.</summary>
    public bool ClipChildren
    {
        get => _clipChildren;
        set => SetVisual(ref _clipChildren, value);
    }

    /// <summary>The rectangle from the last layout pass, in reference pixels before any scale of this widget or its parents.</summary>
    public SKRect Rect { get; private set; }

    /// <summary>Maps <see cref="Rect"/> space to the reference screen, with the scales of this widget and its parents.</summary>
    public SKMatrix WorldMatrix { get; private set; } = SKMatrix.Identity;

    /// <summary>The centre of the widget on the reference screen, for clicking it in tests.</summary>
    public SKPoint ScreenCenter => WorldMatrix.MapPoint(Rect.MidX, Rect.MidY);

    /// <summary>The closest widget above this one, skipping plain nodes.</summary>
    public Widget? ParentWidget
    {
        get
        {
            for (var p = Parent; p is not null; p = p.Parent)
                if (p is Widget w) return w;
            return null;
        }
    }

    /// <summary>True when this widget and every node above it are active and visible.</summary>
    public bool IsShown
    {
        get
        {
            for (Node? n = this; n is not null; n = n.Parent)
            {
                if (!n.Active) return false;
                if (n is Widget { Visible: false }) return false;
            }
            return IsLoaded;
        }
    }

    /// <summary>Whether the input system may give this widget the keyboard focus.</summary>
    public virtual bool Focusable => false;

    /// <summary>True while this widget holds the keyboard focus.</summary>
    public bool IsFocused
    {
        get => _focused;
        internal set => SetVisual(ref _focused, value);
    }

    /// <summary>
    /// The area the widget itself paints, in <see cref="Rect"/> space: the rectangle unless it draws past it (text that
    /// overflows). Drawing skips the widget outside it, and a partial redraw uses it for the widget's area.
    /// </summary>
    protected internal virtual SKRect PaintBounds => Rect;

    /// <summary>
    /// True when the widget's own drawing shows only state it marks with <see cref="Invalidate"/> (or
    /// <see cref="SetVisual{T}"/>) whenever it changes. Drawing code outside the engine that does not say so is
    /// redrawn, where it shows, on every drawn frame, in case it changed unmarked.
    /// </summary>
    protected internal virtual bool MarksItsChanges => false;

    /// <summary>The input system of the runtime this widget lives in, once loaded.</summary>
    protected InputSystem? Input => Runtime is { } runtime ? InputSystem.For(runtime) : null;

    /// <summary>Moves this widget to the end of its parent's children, so it draws above its siblings and is hit first.</summary>
    public void BringToFront()
    {
        if (Parent is { } parent && parent.Children[^1] != this) parent.Add(this);
    }

    /// <summary>True when <paramref name="referencePoint"/> (reference screen) falls inside this widget.</summary>
    public bool ContainsPoint(SKPoint referencePoint) => Rect.Contains(_inverseWorld.MapPoint(referencePoint));

    /// <summary>Maps a reference-screen point into this widget's <see cref="Rect"/> space.</summary>
    public SKPoint ToLocal(SKPoint referencePoint) => _inverseWorld.MapPoint(referencePoint);

    /// <summary>Sets a field that changes how the widget looks, asking for a redraw when the value really changed.</summary>
    protected void SetVisual<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Invalidate();
    }

    /// <summary>Draws the widget itself (not its children) with the tree's accumulated <paramref name="alpha"/>.</summary>
    protected virtual void OnDraw(SKCanvas canvas, float alpha) { }

    /// <summary>Called in the layout pass after <see cref="Rect"/> is known and before the children are laid out.</summary>
    protected virtual void OnArranged() { }

    /// <summary>Pointer went down on this widget or a child that did not handle it. Return true to capture the pointer.</summary>
    protected internal virtual bool OnPointerDown(PointerEventArgs e) => false;

    /// <summary>The captured pointer moved (before a drag started).</summary>
    protected internal virtual void OnPointerMove(PointerEventArgs e) { }

    /// <summary>The captured pointer went up, anywhere.</summary>
    protected internal virtual void OnPointerUp(PointerEventArgs e) { }

    /// <summary>The captured pointer went up over this widget: a click.</summary>
    protected internal virtual void OnClick(PointerEventArgs e) { }

    /// <summary>The press was taken over by a drag elsewhere (for example a scroll list) or the widget went away.</summary>
    protected internal virtual void OnPointerCancel() { }

    /// <summary>The pointer moved past the drag threshold; return true to take the drag.</summary>
    protected internal virtual bool OnDragStart(PointerEventArgs e) => false;

    protected internal virtual void OnDrag(PointerEventArgs e) { }

    protected internal virtual void OnDragEnd(PointerEventArgs e) { }

    /// <summary>The pointer entered or left this widget (hover).</summary>
    protected internal virtual void OnHoverChanged(bool hovered) { }

    /// <summary>Wheel turned over this widget; return true when used.</summary>
    protected internal virtual bool OnWheel(WheelEventArgs e) => false;

    /// <summary>A key went down while this widget (or a child) has the focus; return true when used.</summary>
    protected internal virtual bool OnKeyDown(KeyEventArgs e) => false;

    /// <summary>A key went up while this widget (or a child) has the focus; return true when used.</summary>
    protected internal virtual bool OnKeyUp(KeyEventArgs e) => false;

    /// <summary>Text was typed while this widget has the focus; return true when used.</summary>
    protected internal virtual bool OnTextInput(string text) => false;

    /// <summary>The keyboard focus came (true) or went (false).</summary>
    protected internal virtual void OnFocusChanged(bool focused) { }

    internal void Arrange(SKRect parent, SKMatrix parentWorld)
    {
        float ax0 = parent.Left + AnchorMin.X * parent.Width, ax1 = parent.Left + AnchorMax.X * parent.Width;
        float ay0 = parent.Top + AnchorMin.Y * parent.Height, ay1 = parent.Top + AnchorMax.Y * parent.Height;
        var w = ax1 - ax0 + Size.Width;
        var h = ay1 - ay0 + Size.Height;
        var px = ax0 + (ax1 - ax0) * Pivot.X + Position.X;
        var py = ay0 + (ay1 - ay0) * Pivot.Y + Position.Y;
        Rect = SKRect.Create(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        WorldMatrix = Scale is { X: 1, Y: 1 } ? parentWorld : parentWorld.PreConcat(SKMatrix.CreateScale(Scale.X, Scale.Y, px, py));
        _inverseWorld = WorldMatrix.TryInvert(out var inverse) ? inverse : SKMatrix.Identity;
        try
        {
            OnArranged();
        }
        catch (Exception e)
        {
            if (!_drawFailureLogged) Log.Exception(e, this);
            _drawFailureLogged = true;
        }
        UiTree.ArrangeChildren(this, Rect, WorldMatrix);
    }

    internal void DrawTree(SKCanvas canvas, float parentAlpha)
    {
        if (!Active || !Visible) return;
        var alpha = parentAlpha * Math.Clamp(Alpha, 0, 1);
        if (alpha <= 0) return;
        var restore = -1;
        if (Scale is not { X: 1, Y: 1 })
        {
            restore = canvas.Save();
            canvas.Scale(Scale.X, Scale.Y, Rect.Left + Rect.Width * Pivot.X, Rect.Top + Rect.Height * Pivot.Y);
        }
        if (!canvas.QuickReject(PaintBounds)) DrawSelf(canvas, alpha);
        if (ClipChildren)
        {
            // The children are cut to the rectangle: none shows when it is outside the drawn area.
            if (canvas.QuickReject(Rect))
            {
                if (restore >= 0) canvas.RestoreToCount(restore);
                return;
            }
            if (restore < 0) restore = canvas.Save();
            canvas.ClipRect(Rect);
        }
        UiTree.DrawChildren(this, canvas, alpha);
        if (restore >= 0) canvas.RestoreToCount(restore);
    }

    // One faulty widget must not take the frame down; it is logged once and tried again each frame.
    private void DrawSelf(SKCanvas canvas, float alpha)
    {
        var save = canvas.SaveCount;
        try
        {
            OnDraw(canvas, alpha);
        }
        catch (Exception e)
        {
            canvas.RestoreToCount(save);
            if (_drawFailureLogged) return;
            _drawFailureLogged = true;
            Log.Exception(e, this);
        }
    }

    internal Widget? HitTest(SKPoint referencePoint)
    {
        if (!Active || !Visible) return null;
        var local = _inverseWorld.MapPoint(referencePoint);
        var inside = Rect.Contains(local);
        if (ClipChildren && !inside) return null;
        if (UiTree.HitChildren(this, referencePoint) is { } child) return child;
        return inside && BlocksInput ? this : null;
    }
}
