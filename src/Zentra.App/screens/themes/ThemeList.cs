using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Themes;

/// <summary>The app's own themes. The first is the app's look and the one used when none is chosen.</summary>
public static class ThemeList
{
    /// <summary>The night-sky look: deep violet behind pink accents.</summary>
    public static readonly ThemeData Night = new()
    {
        name = "Night",
        primaryColor = ThemeData.FromBytes(0xFF, 0x6F, 0xA8),
        secondaryColor = ThemeData.FromBytes(0xFF, 0xB3, 0xD1),
        tertiaryColor = ThemeData.FromBytes(0x2A, 0x1F, 0x4F, 0xE6),
        selectColor = ThemeData.FromBytes(0xFF, 0x5A, 0x8C),
        backgroundTop = new SKColor(0x1B, 0x12, 0x3D),
        backgroundBottom = new SKColor(0x3B, 0x1C, 0x5A),
        buttonColors = ButtonColors.Default,
    };

    /// <summary>A sea-at-dawn look: dark teal behind mint accents, with the same light text.</summary>
    public static readonly ThemeData Lagoon = new()
    {
        name = "Lagoon",
        primaryColor = ThemeData.FromBytes(0x4F, 0xD1, 0xC5),
        secondaryColor = ThemeData.FromBytes(0xA7, 0xF3, 0xEB),
        tertiaryColor = ThemeData.FromBytes(0x14, 0x3A, 0x48, 0xE6),
        selectColor = ThemeData.FromBytes(0x1F, 0x9E, 0x93),
        backgroundTop = new SKColor(0x0A, 0x1E, 0x2E),
        backgroundBottom = new SKColor(0x15, 0x47, 0x5A),
        buttonColors = ButtonColors.From(new SKColor(0x1F, 0x9E, 0x93)),
    };

    /// <summary>Every theme, in the order "themeID" counts them.</summary>
    public static readonly IReadOnlyList<ThemeData> All = [Night, Lagoon];

    /// <summary>The theme at <paramref name="themeID"/>; an index outside the list selects the first theme.</summary>
    public static ThemeData Pick(IReadOnlyList<ThemeData> themes, int themeID) =>
        themeID >= 0 && themeID < themes.Count ? themes[themeID] : themes[0];
}
