/*
 * Keeps a chosen hour and minute beside two scrolling wheels of number items. Scrolling and
 * choosing are separate steps: the position setters only ask a wheel to scroll, while SetHour and
 * SetMinute store the value and recolour that wheel's items. When a wheel reports a centred item,
 * that item's SelectThisNumber is called; each item carries this picker and a flag telling hours
 * from minutes. GetHour and GetMinute return the stored values, not the scroll positions.
 */
using System.Globalization;
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Alarms;

/// <summary>
/// The hour and minute wheels. The centred item of each wheel is the chosen value, drawn in the first focus colour,
/// its neighbours one and two steps away (around the wheel) in the second and third. Frame thread only.
/// </summary>
public sealed class TimePickerControl : Widget
{
    public readonly NumberWheel hourGroup;
    public readonly NumberWheel minuteGroup;
    public readonly List<NumberPickerControl> hourItem = [];
    public readonly List<NumberPickerControl> minuteItem = [];

    /// <summary>Chosen, one step away, two steps away.</summary>
    public readonly SKColor[] focusColor = [AppLook.Text, AppLook.TextMuted, AppLook.TextMuted.WithAlpha(0x70)];

    public int currentHour;
    public int currentMinute;

    public AlarmSetupControl? alarmSetup;

    public TimePickerControl() : base(nameof(TimePickerControl))
    {
        Size = new SKSize(700, NumberWheel.RowHeight * 5);
        hourGroup = Add(new NumberWheel("hourGroup").Place(40, 0, 280, NumberWheel.RowHeight * 5));
        minuteGroup = Add(new NumberWheel("minuteGroup").Place(380, 0, 280, NumberWheel.RowHeight * 5));
        Add(new Label(":", "wheelColon") { FontSize = 96, Bold = true, Color = AppLook.AccentSoft, HorizontalAlignment = HorizontalAlignment.Center }
            .Place(320, NumberWheel.RowHeight * 2, 60, NumberWheel.RowHeight));
        hourGroup.Centred += item => item.SelectThisNumber();
        minuteGroup.Centred += item => item.SelectThisNumber();
        CreateTimePicker();
    }

    /// <summary>Builds the 24 hour items "00"–"23" and the 60 minute items "00"–"59".</summary>
    public void CreateTimePicker()
    {
        // The lists are emptied first because each item's index must equal its number; Recolour
        // and the scroll calls count on that.
        hourItem.Clear();
        minuteItem.Clear();
        for (var h = 0; h < 24; h++) hourItem.Add(Item(h, isHour: true));
        for (var m = 0; m < 60; m++) minuteItem.Add(Item(m, isHour: false));
        hourGroup.SetItems(hourItem);
        minuteGroup.SetItems(minuteItem);
    }

    public void SetHourPosition(int hour)
    {
        Log.Info("SET" + hour);
        // Leaves currentHour untouched, so GetHour can still return the earlier value right after
        // this call.
        hourGroup.ScrollTo(hour);
    }

    public void SetMinutePosition(int minute)
    {
        Log.Info("SET" + minute);
        minuteGroup.ScrollTo(minute);
    }

    public void SetHour(int hour)
    {
        currentHour = hour;
        Recolour(hourItem, hour);
    }

    public void SetMinute(int minute)
    {
        currentMinute = minute;
        Recolour(minuteItem, minute);
    }

    public int GetHour() => currentHour;

    public int GetMinute() => currentMinute;

    private NumberPickerControl Item(int value, bool isHour)
    {
        var text = value.ToString("00", CultureInfo.InvariantCulture);
        var item = new NumberPickerControl(text) { isHour = isHour, picker = this };
        item.NumberSetup(text);
        return item;
    }

    private void Recolour(List<NumberPickerControl> items, int chosen)
    {
        var n = items.Count;
        for (var i = 0; i < n; i++)
        {
            // Takes the shorter way around the wheel; adding n keeps the remainder from going
            // negative for a chosen value of 0 to n - 1. With 24 hours and 23 chosen, item 1 gives
            // min(2, 22) = 2 and gets the third colour.
            var d = Math.Min((i - chosen + n) % n, (chosen - i + n) % n);
            // Items three or more steps away reuse the third colour at a lower alpha, 0x40 instead
            // of 0x70.
            items[i].numLabel.Color = d < 3 ? focusColor[d] : focusColor[2].WithAlpha(0x40);
        }
    }
}
