using SkiaSharp;
using Zentra.App.Screens.Themes;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens;

/// <summary>
/// The app's colours and type sizes, shared by every screen. The backdrop and the accent colours come from the run's
/// theme (<see cref="ThemeManager"/>), read when a screen is built; the text colours stay light on every theme.
/// </summary>
public static class AppLook
{
    /// <summary>The current theme of the running app (the first theme without a runtime).</summary>
    public static ThemeData Theme => ThemeManager.CurrentOf(Runtime.CurrentOrNull);

    public static SKColor NightTop => Theme.backgroundTop;
    public static SKColor NightBottom => Theme.backgroundBottom;
    public static SKColor Accent => ThemeData.ToColor(Theme.primaryColor);
    public static SKColor AccentSoft => ThemeData.ToColor(Theme.secondaryColor);
    public static SKColor Card => ThemeData.ToColor(Theme.tertiaryColor);
    public static SKColor Select => ThemeData.ToColor(Theme.selectColor);
    public static ButtonColors PrimaryButton => Theme.buttonColors;

    public static readonly SKColor Text = new(0xFF, 0xF7, 0xFB);
    public static readonly SKColor TextMuted = new(0xC9, 0xBE, 0xDD);

    /// <summary>The app's name, the same in every language.</summary>
    public const string AppName = "Zentra";

    public const float TitleSize = 132;
    public const float HeadingSize = 64;
    public const float BodySize = 46;
}
