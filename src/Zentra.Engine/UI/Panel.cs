using SkiaSharp;

namespace Zentra.Engine.UI;

/// <summary>A filled rectangle in <see cref="Widget.Color"/>, optionally with rounded corners and a border. Blocks input by default.</summary>
public class Panel : Widget
{
    private readonly SKPaint _paint = new() { Style = SKPaintStyle.Fill };
    private float _cornerRadius;
    private SKColor _borderColor = SKColors.Transparent;
    private float _borderWidth;

    public Panel(string? name = null) : base(name) => BlocksInput = true;

    /// <summary>Creates a panel of a colour.</summary>
    public Panel(SKColor color, string? name = null) : this(name) => Color = color;

    /// <summary>Corner radius in reference pixels; 0 draws a sharp rectangle.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => SetVisual(ref _cornerRadius, value);
    }

    /// <summary>Colour of the border, when <see cref="BorderWidth"/> is above 0.</summary>
    public SKColor BorderColor
    {
        get => _borderColor;
        set => SetVisual(ref _borderColor, value);
    }

    /// <summary>Border stroke width in reference pixels, drawn inside the rectangle; 0 for none.</summary>
    public float BorderWidth
    {
        get => _borderWidth;
        set => SetVisual(ref _borderWidth, value);
    }

    protected override void OnDraw(SKCanvas canvas, float alpha)
    {
        if (Color.Alpha > 0) Fill(canvas, Rect, Color, alpha, SKPaintStyle.Fill, 0);
        if (BorderWidth > 0 && BorderColor.Alpha > 0)
        {
            var inset = Rect;
            inset.Inflate(-BorderWidth / 2, -BorderWidth / 2);
            Fill(canvas, inset, BorderColor, alpha, SKPaintStyle.Stroke, BorderWidth);
        }
    }

    private void Fill(SKCanvas canvas, SKRect rect, SKColor color, float alpha, SKPaintStyle style, float stroke)
    {
        _paint.Style = style;
        _paint.StrokeWidth = stroke;
        _paint.Color = color.WithAlpha((byte)(color.Alpha * alpha));
        // Antialiasing only where edges are curved keeps plain rectangles crisp and fast.
        _paint.IsAntialias = CornerRadius > 0;
        if (CornerRadius > 0) canvas.DrawRoundRect(rect, CornerRadius, CornerRadius, _paint);
        else canvas.DrawRect(rect, _paint);
    }
}
