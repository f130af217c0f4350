using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.App.Call;

/// <summary>The round answer, decline and hang-up buttons of the call screens, with a caption under them.</summary>
public static class CallButton
{
    public static readonly SKColor Answer = new(0x2E, 0xC4, 0x6B);
    public static readonly SKColor Decline = new(0xF0, 0x3E, 0x4E);

    /// <summary>A round button of <paramref name="diameter"/> with a symbol, centred at an anchor of its parent.</summary>
    public static Button Round(string name, string symbol, SKColor color, float diameter, float anchorX, float anchorY, float offsetY = 0)
    {
        var button = new Button(symbol, name).Center(diameter, diameter, anchorX, anchorY, 0, offsetY);
        button.Background.CornerRadius = diameter / 2;
        button.Colors = ButtonColors.From(color);
        button.Label.FontSize = diameter * 0.42f;
        return button;
    }

    /// <summary>A caption label under a round button.</summary>
    public static Label Caption(string text, float anchorX, float anchorY, float offsetY) =>
        new Label(text)
        {
            Color = Screens.AppLook.Text,
            FontSize = Screens.AppLook.BodySize,
            HorizontalAlignment = HorizontalAlignment.Center,
            Overflow = TextOverflow.Ellipsis,
            ShrinkToFit = true,
            MinFontSize = Screens.AppLook.BodySize * 0.7f,
        }.Center(360, 70, anchorX, anchorY, 0, offsetY);
}
