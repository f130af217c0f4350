/*
 * Creates labels, input fields, buttons and popups with shared colours and sizes, so that the
 * screens add only texts, names and positions. The builders subscribe to no events and, apart from
 * the popup's card inside its layer, return elements without a parent: the caller places them,
 * adds them to its tree and attaches the handlers.
 */
using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.App.Screens;

/// <summary>Small builders for the app's recurring pieces: text, fields, buttons, dimmed popups with a card.</summary>
public static class Ui
{
    /// <summary>
    /// The alpha 0xC8 is 200 of 255, so the scene behind stays faintly visible at about 22 percent.
    /// </summary>
    public static readonly SKColor Dim = new(0x0B, 0x06, 0x1C, 0xC8);
    public static readonly SKColor FieldBackground = new(0xFF, 0xFB, 0xFD);
    public static readonly SKColor ErrorColor = new(0xFF, 0xC2, 0x5C);
    public static readonly ButtonColors Secondary = ButtonColors.From(new SKColor(0x4A, 0x3A, 0x7A));

    /// <summary>
    /// The wrap flag also decides the overflow: a wrapped text may run past its box, while an
    /// unwrapped one is cut with an ellipsis.
    /// </summary>
    public static Label Text(string text, string name, float size, SKColor color, bool bold = false,
        HorizontalAlignment align = HorizontalAlignment.Center, bool wrap = false) =>
        new(text, name)
        {
            FontSize = size,
            Color = color,
            Bold = bold,
            HorizontalAlignment = align,
            Wrap = wrap,
            Overflow = wrap ? TextOverflow.Overflow : TextOverflow.Ellipsis,
        };

    /// <summary>
    /// The limit of 254 characters holds for password fields too.
    /// </summary>
    public static InputField Field(string name, string placeholder, bool password = false) =>
        new(name)
        {
            Placeholder = placeholder,
            IsPassword = password,
            BackgroundColor = FieldBackground,
            FontSize = 46,
            CornerRadius = 24,
            CharacterLimit = 254,
        };

    public static Button PrimaryButton(string text, string name)
    {
        var button = new Button(text, name) { Colors = AppLook.PrimaryButton };
        button.Label.FontSize = 48;
        return button;
    }

    public static Button SecondaryButton(string text, string name)
    {
        var button = new Button(text, name) { Colors = Secondary };
        button.Label.FontSize = 42;
        return button;
    }

    /// <summary>A full-screen dimmed layer (hidden) with a rounded card of the given size in its middle.</summary>
    public static (Panel Layer, Panel Card) Popup(string name, float width, float height)
    {
        // The layer starts hidden and hides the card with it, so the caller shows and hides the
        // layer, not the card.
        var layer = new Panel(Dim, name) { Visible = false }.Stretch();
        var card = layer.Add(new Panel(new SKColor(0x2A, 0x1F, 0x4F), name + "Card")
        {
            CornerRadius = 40,
            BorderColor = AppLook.AccentSoft.WithAlpha(0x60),
            BorderWidth = 3,
        }.Center(width, height));
        return (layer, card);
    }
}
