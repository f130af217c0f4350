using SkiaSharp;
using Zentra.App.Screens;

namespace Zentra.App.Alarms;

/// <summary>
/// The two theme colours the alarm pages use, read from the run's theme when a page or widget starts, so a stored
/// theme choice recolours the cards, the option marks, the switches and the add button together.
/// </summary>
public static class AlarmColors
{
    /// <summary>The theme's selection colour: chosen days, marks of chosen rows, the switch when on.</summary>
    public static Func<SKColor> Selection { get; set; } = () => AppLook.Select;

    /// <summary>The theme's primary colour: the cards' time text and the add button.</summary>
    public static Func<SKColor> Primary { get; set; } = () => AppLook.Accent;
}
