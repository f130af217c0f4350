using SkiaSharp;
using Zentra.App.Screens;

namespace Zentra.App.Alarms;

/// <summary>
/// The two theme colours the alarm pages use, read when a page starts. They follow the app's look until a theme
/// points them elsewhere.
/// </summary>
public static class AlarmColors
{
    /// <summary>The selection colour: chosen days, marks of chosen rows, the switch when on.</summary>
    public static Func<SKColor> Selection { get; set; } = () => AppLook.Accent;

    /// <summary>The primary colour: card text and the add button.</summary>
    public static Func<SKColor> Primary { get; set; } = () => AppLook.Text;
}
