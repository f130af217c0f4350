using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.App.Redeem;

/// <summary>Keeps a widget at an aspect ratio (width / height), centred in its parent, covering it or fitting inside.</summary>
public sealed class AspectFitter
{
    /// <summary>Width / height; 0 leaves the widget as it is.</summary>
    public float aspectRatio;

    /// <summary>True: the widget covers the parent (cut at two sides); false: it fits inside.</summary>
    public bool envelopeParent;

    /// <summary>Sizes <paramref name="widget"/> within a parent of <paramref name="parent"/>.</summary>
    public void Apply(Widget widget, SKSize parent)
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (aspectRatio <= 0 || parent.Width <= 0 || parent.Height <= 0) return;
        var wide = parent.Width / parent.Height < aspectRatio;
        var byHeight = envelopeParent ? wide : !wide;
        var size = byHeight ? new SKSize(parent.Height * aspectRatio, parent.Height) : new SKSize(parent.Width, parent.Width / aspectRatio);
        widget.Center(size.Width, size.Height);
    }
}
