using SkiaSharp;

namespace Zentra.Engine.UI;

/// <summary>A rounded button with a centred label; its background follows the state colours.</summary>
public class Button : ButtonBase
{
    public Button(string text = "", string? name = null) : base(name)
    {
        Background = Add(new Panel { CornerRadius = 24, BlocksInput = false }.Stretch());
        Label = Add(new Label(text)
        {
            Color = SKColors.White,
            Bold = true,
            HorizontalAlignment = HorizontalAlignment.Center,
            Overflow = TextOverflow.Ellipsis,
        }.Stretch(16, 0, 16, 0));
        TintTarget = Background;
        Size = new SKSize(400, 120);
    }

    /// <summary>The rounded background; it takes the state colours.</summary>
    public Panel Background { get; }

    /// <summary>The centred text.</summary>
    public Label Label { get; }

    /// <summary>The label's text.</summary>
    public string Text
    {
        get => Label.Text;
        set => Label.Text = value;
    }
}
