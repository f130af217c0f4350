using SkiaSharp;

namespace Zentra.Engine.UI;

/// <summary>Shorthands for the common anchor set-ups; each returns the widget so trees read top-down.</summary>
public static class WidgetLayout
{
    /// <summary>Places the widget at (x, y) from its parent's top-left corner with a fixed size.</summary>
    public static T Place<T>(this T widget, float x, float y, float width, float height) where T : Widget
    {
        widget.AnchorMin = widget.AnchorMax = new SKPoint(0, 0);
        widget.Pivot = new SKPoint(0, 0);
        widget.Position = new SKPoint(x, y);
        widget.Size = new SKSize(width, height);
        return widget;
    }

    /// <summary>Fills the parent, less the given margins.</summary>
    public static T Stretch<T>(this T widget, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : Widget
    {
        widget.AnchorMin = new SKPoint(0, 0);
        widget.AnchorMax = new SKPoint(1, 1);
        widget.Pivot = new SKPoint(0, 0);
        widget.Position = new SKPoint(left, top);
        widget.Size = new SKSize(-left - right, -top - bottom);
        return widget;
    }

    /// <summary>Centres a fixed-size widget on the anchor point (<paramref name="anchorX"/>, <paramref name="anchorY"/>) of the parent, moved by an offset.</summary>
    public static T Center<T>(this T widget, float width, float height, float anchorX = 0.5f, float anchorY = 0.5f, float offsetX = 0, float offsetY = 0)
        where T : Widget
    {
        widget.AnchorMin = widget.AnchorMax = new SKPoint(anchorX, anchorY);
        widget.Pivot = new SKPoint(0.5f, 0.5f);
        widget.Position = new SKPoint(offsetX, offsetY);
        widget.Size = new SKSize(width, height);
        return widget;
    }

    /// <summary>Adds <paramref name="child"/> and returns this widget, for building trees in one expression.</summary>
    public static T With<T>(this T widget, params Node[] children) where T : Widget
    {
        foreach (var child in children) widget.Add(child);
        return widget;
    }
}
