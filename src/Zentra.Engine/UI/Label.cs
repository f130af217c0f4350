using SkiaSharp;
using Zentra.Engine.Rendering;

namespace Zentra.Engine.UI;

/// <summary>
/// Text in one colour, shaped with HarfBuzz for Thai and Latin. The shaped lines are kept as text blobs and only
/// rebuilt when the text, size, weight or (for wrapping or ellipsis) the rectangle changes. Frame thread only.
/// </summary>
public class Label : Widget
{
    private readonly SKPaint _paint = new() { IsAntialias = true };
    private TextBlock? _block;
    private float _effectiveSize;
    private string _text = "";
    private (string Text, float Size, bool Bold, bool Wrap, TextOverflow Overflow, float Width, float Height) _key;
    private float _fontSize = 40;
    private bool _bold;
    private HorizontalAlignment _horizontalAlignment = HorizontalAlignment.Left;
    private VerticalAlignment _verticalAlignment = VerticalAlignment.Middle;
    private bool _wrap;
    private TextOverflow _overflow = TextOverflow.Overflow;
    private bool _shrinkToFit;
    private float _minFontSize = 20;

    public Label(string text = "", string? name = null) : base(name)
    {
        Text = text;
        Color = SKColors.Black;
    }

    /// <summary>The text; '\n' starts a new line.</summary>
    public string Text
    {
        get => _text;
        set => SetVisual(ref _text, value);
    }

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetVisual(ref _fontSize, value);
    }

    /// <summary>Uses the bold weight of the bundled fonts.</summary>
    public bool Bold
    {
        get => _bold;
        set => SetVisual(ref _bold, value);
    }

    /// <summary>Where each line sits across the rectangle.</summary>
    public HorizontalAlignment HorizontalAlignment
    {
        get => _horizontalAlignment;
        set => SetVisual(ref _horizontalAlignment, value);
    }

    /// <summary>Where the block of lines sits up and down the rectangle.</summary>
    public VerticalAlignment VerticalAlignment
    {
        get => _verticalAlignment;
        set => SetVisual(ref _verticalAlignment, value);
    }

    /// <summary>Breaks lines to fit the rectangle's width.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => SetVisual(ref _wrap, value);
    }

    /// <summary>What happens to text that does not fit.</summary>
    public TextOverflow Overflow
    {
        get => _overflow;
        set => SetVisual(ref _overflow, value);
    }

    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until one-line text fits the width.</summary>
    public bool ShrinkToFit
    {
        get => _shrinkToFit;
        set => SetVisual(ref _shrinkToFit, value);
    }

    /// <summary>The smallest size <see cref="ShrinkToFit"/> goes to.</summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set => SetVisual(ref _minFontSize, value);
    }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or smaller when shrunk to fit.</summary>
    public float EffectiveFontSize => _block is null ? FontSize : _effectiveSize;

    /// <summary>The laid-out text for the current rectangle (shaped now if out of date).</summary>
    public TextBlock Layout()
    {
        var shrink = ShrinkToFit && !Wrap;
        var widthMatters = Wrap || shrink || Overflow == TextOverflow.Ellipsis;
        var key = (Text ?? "", shrink ? -FontSize : FontSize, Bold, Wrap, Overflow, widthMatters ? Rect.Width : 0, Wrap && Overflow == TextOverflow.Ellipsis ? Rect.Height : 0);
        if (_block is not null && key == _key) return _block;
        _block?.Dispose();
        _key = key;
        var maxHeight = key.Item7 > 0 ? key.Item7 : float.PositiveInfinity;
        _effectiveSize = shrink ? FittingSize(key.Item1) : FontSize;
        _block = TextLayout.Build(key.Item1, _effectiveSize, Bold, widthMatters ? Rect.Width : 0, Wrap, Overflow == TextOverflow.Ellipsis, maxHeight);
        return _block;
    }

    // Width grows in proportion to the size, so one guess lands close; a second pass corrects rounding.
    private float FittingSize(string text)
    {
        var size = FontSize;
        for (var pass = 0; pass < 3 && Rect.Width > 0; pass++)
        {
            float widest = 0;
            foreach (var paragraph in text.Split('\n'))
            {
                using var line = TextShaper.Shape(paragraph, size, Bold);
                widest = Math.Max(widest, line.Width);
            }
            if (widest <= Rect.Width || size <= MinFontSize) break;
            size = Math.Max(MinFontSize, size * Rect.Width / widest * 0.99f);
        }
        return size;
    }

    /// <summary>The width the text needs on one line, for sizing a widget to its label.</summary>
    public float PreferredWidth()
    {
        using var line = TextShaper.Shape(Text ?? "", FontSize, Bold);
        return line.Width;
    }

    // Text may run past the rectangle (and glyphs past their line box), so the painted area is the text's box
    // widened by a margin for overhanging glyphs.
    protected internal override SKRect PaintBounds
    {
        get
        {
            if (Overflow == TextOverflow.Clip || string.IsNullOrEmpty(Text)) return Rect;
            var block = Layout();
            var width = 0f;
            foreach (var line in block.Lines) width = Math.Max(width, line.Width);
            var margin = Math.Max(_effectiveSize, FontSize) * 0.5f;
            var left = HorizontalAlignment switch
            {
                HorizontalAlignment.Center => Rect.MidX - width / 2,
                HorizontalAlignment.Right => Rect.Right - width,
                _ => Rect.Left,
            };
            var top = VerticalAlignment switch
            {
                VerticalAlignment.Top => Rect.Top,
                VerticalAlignment.Bottom => Rect.Bottom - block.Height,
                _ => Rect.MidY - block.Height / 2,
            };
            var text = new SKRect(left - margin, top - margin, left + width + margin, top + block.Height + margin);
            return SKRect.Union(Rect, text);
        }
    }

    protected override void OnDraw(SKCanvas canvas, float alpha)
    {
        if (string.IsNullOrEmpty(Text) || Color.Alpha == 0) return;
        var block = Layout();
        var top = VerticalAlignment switch
        {
            VerticalAlignment.Top => Rect.Top,
            VerticalAlignment.Bottom => Rect.Bottom - block.Height,
            _ => Rect.MidY - block.Height / 2,
        };
        _paint.Color = Color.WithAlpha((byte)(Color.Alpha * alpha));
        var clip = Overflow == TextOverflow.Clip;
        if (clip)
        {
            canvas.Save();
            canvas.ClipRect(Rect);
        }
        for (var i = 0; i < block.Lines.Count; i++)
        {
            var line = block.Lines[i];
            if (line.Blob is null) continue;
            var x = HorizontalAlignment switch
            {
                HorizontalAlignment.Center => Rect.MidX - line.Width / 2,
                HorizontalAlignment.Right => Rect.Right - line.Width,
                _ => Rect.Left,
            };
            canvas.DrawText(line.Blob, x, top + block.Ascent + i * block.LineHeight, _paint);
        }
        if (clip) canvas.Restore();
    }

    protected override void OnUnload()
    {
        _block?.Dispose();
        _block = null;
    }
}
