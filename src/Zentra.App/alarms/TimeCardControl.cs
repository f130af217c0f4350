using System.Globalization;
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine.UI;

namespace Zentra.App.Alarms;

/// <summary>The chosen time, four digits on a card; clicking it opens the time wheel.</summary>
public sealed class TimeCardControl : ButtonBase
{
    /// <summary>Tens and units of the hour.</summary>
    public readonly Label[] hourLabel = new Label[2];

    /// <summary>Tens and units of the minute.</summary>
    public readonly Label[] minuteLabel = new Label[2];

    public int currentHour;
    public int currentMinute;

    public TimeCardControl() : base(nameof(TimeCardControl))
    {
        Size = new SKSize(900, 300);
        TintTarget = Add(new Panel(AppLook.Card, "timeCardFrame") { CornerRadius = 40, BlocksInput = false }.Stretch());
        Colors = ButtonColors.From(AppLook.Card);
        float[] xs = [120, 290, 560, 730];
        for (var i = 0; i < 4; i++)
        {
            var label = Add(new Label("0", "digit" + i)
            {
                FontSize = 200,
                Bold = true,
                Color = AppLook.Text,
                HorizontalAlignment = HorizontalAlignment.Center,
            }.Place(xs[i] - 70, 20, 160, 260));
            if (i < 2) hourLabel[i] = label;
            else minuteLabel[i - 2] = label;
        }
        Add(new Label(":", "colon") { FontSize = 180, Bold = true, Color = AppLook.AccentSoft, HorizontalAlignment = HorizontalAlignment.Center }.Place(400, 10, 100, 260));
    }

    public void SetTimeText(int hour, int minute)
    {
        currentHour = hour;
        currentMinute = minute;
        (hourLabel[0].Text, hourLabel[1].Text) = Digits(hour);
        (minuteLabel[0].Text, minuteLabel[1].Text) = Digits(minute);
    }

    public int GetHour() => currentHour;

    public int GetMinute() => currentMinute;

    /// <summary>The two digits of a number below 100: "0" and the digit below 10.</summary>
    public static (string Tens, string Units) Digits(int value)
    {
        var text = value.ToString("00", CultureInfo.InvariantCulture);
        return (text[..1], text[1..]);
    }
}
