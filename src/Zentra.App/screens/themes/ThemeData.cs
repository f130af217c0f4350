using SkiaSharp;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Themes;

/// <summary>
/// One colour theme: the four colours widgets are painted in and the button picture, then what this app's screens
/// take from a theme beyond them (the backdrop's gradient and the tints of the primary buttons).
/// </summary>
public sealed record ThemeData
{
    public required SKColorF primaryColor { get; init; }
    public required SKColorF secondaryColor { get; init; }
    public required SKColorF tertiaryColor { get; init; }
    public required SKColorF selectColor { get; init; }

    /// <summary>The picture of themed buttons; none paints them as flat rounded shapes.</summary>
    public Texture? buttonSprite { get; init; }

    /// <summary>The name shown where a theme is chosen.</summary>
    public required string name { get; init; }

    /// <summary>Top and bottom colours of the backdrop behind every screen.</summary>
    public required SKColor backgroundTop { get; init; }
    public required SKColor backgroundBottom { get; init; }

    /// <summary>The tints of a primary button, per state.</summary>
    public required ButtonColors buttonColors { get; init; }

    /// <summary>A theme colour as the renderer takes it.</summary>
    public static SKColor ToColor(SKColorF color) => (SKColor)color;

    /// <summary>A colour in floating-point channels from bytes, for writing theme lists in the familiar notation.</summary>
    public static SKColorF FromBytes(byte red, byte green, byte blue, byte alpha = 0xFF) => new SKColor(red, green, blue, alpha);
}
