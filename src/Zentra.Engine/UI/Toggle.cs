using SkiaSharp;

namespace Zentra.Engine.UI;

/// <summary>A check box with a label to its right; the mark shows while the toggle is on.</summary>
public class Toggle : ToggleBase
{
    public Toggle(string text = "", string? name = null) : base(name)
    {
        Box = Add(new Panel(SKColors.White) { CornerRadius = 12, BorderWidth = 4, BorderColor = new SKColor(0x99, 0x99, 0x99), BlocksInput = false });
        Box.AnchorMin = new SKPoint(0, 0.5f);
        Box.AnchorMax = new SKPoint(0, 0.5f);
        Box.Pivot = new SKPoint(0, 0.5f);
        Box.Size = new SKSize(64, 64);
        Mark = Box.Add(new Panel(new SKColor(0xFF, 0x5A, 0x8C)) { CornerRadius = 6, BlocksInput = false }.Stretch(14, 14, 14, 14));
        Label = Add(new Label(text) { Color = SKColors.Black }.Stretch(88, 0, 0, 0));
        Size = new SKSize(400, 80);
        IsOn.BindValueChanged(e => Mark.Visible = e.NewValue, runOnceImmediately: true);
    }

    /// <summary>The box the mark sits in.</summary>
    public Panel Box { get; }

    /// <summary>The check mark, visible while on.</summary>
    public Panel Mark { get; }

    /// <summary>The text beside the box.</summary>
    public Label Label { get; }
}
