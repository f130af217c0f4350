using SkiaSharp;
using Zentra.Engine.Input;

namespace Zentra.Engine.UI;

/// <summary>A horizontal slider: press or drag on it to pick a value between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public class Slider : Widget
{
    private float _value;

    public Slider(string? name = null) : base(name)
    {
        BlocksInput = true;
        Size = new SKSize(600, 80);
        Track = Add(new Panel(new SKColor(0xDD, 0xDD, 0xDD)) { CornerRadius = 8, BlocksInput = false });
        Track.AnchorMin = new SKPoint(0, 0.5f);
        Track.AnchorMax = new SKPoint(1, 0.5f);
        Track.Size = new SKSize(0, 16);
        Fill = Add(new Panel(new SKColor(0xFF, 0x5A, 0x8C)) { CornerRadius = 8, BlocksInput = false });
        Handle = Add(new Panel(SKColors.White) { CornerRadius = 30, BorderWidth = 4, BorderColor = new SKColor(0xFF, 0x5A, 0x8C), BlocksInput = false });
    }

    /// <summary>The groove the handle runs along.</summary>
    public Panel Track { get; }

    /// <summary>The part of the track left of the handle.</summary>
    public Panel Fill { get; }

    /// <summary>The knob at the value.</summary>
    public Panel Handle { get; }

    /// <summary>The value at the left end.</summary>
    public float MinValue { get; set; }

    /// <summary>The value at the right end.</summary>
    public float MaxValue { get; set; } = 1;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>A slider that is not interactable ignores the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The value, kept between the bounds; setting a different one raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? MinValue : value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);

    /// <summary>Raised with the new value when it changed.</summary>
    public event Action<float>? ValueChanged;

    protected override void OnArranged()
    {
        var n = NormalizedValue;
        var knob = Rect.Height * 0.75f;
        Fill.Place(0, (Rect.Height - 16) / 2, Rect.Width * n, 16);
        Handle.Place(Rect.Width * n - knob / 2, (Rect.Height - knob) / 2, knob, knob);
        Handle.CornerRadius = knob / 2;
    }

    protected internal override bool OnPointerDown(PointerEventArgs e)
    {
        SetFromPointer(e);
        return true;
    }

    protected internal override void OnPointerMove(PointerEventArgs e) => SetFromPointer(e);

    protected internal override bool OnDragStart(PointerEventArgs e) => true;

    protected internal override void OnDrag(PointerEventArgs e) => SetFromPointer(e);

    private void SetFromPointer(PointerEventArgs e)
    {
        if (!Interactable || Rect.Width <= 0) return;
        var t = Math.Clamp((ToLocal(e.Position).X - Rect.Left) / Rect.Width, 0, 1);
        Value = MinValue + (MaxValue - MinValue) * t;
    }
}
