using System.Globalization;
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.UI;
using LumoReminderServer.Models;
using Zentra.App.Screens.Text;

namespace Zentra.App.Alarms;

/// <summary>One alarm of the list: its time, its clip, its days and its switch; clicking it opens it for editing.</summary>
public sealed class AlarmCardControl : ButtonBase
{
    public const float Height = 300;

    public readonly Label timeLabel;
    public readonly Label soundLabel;
    public readonly UISwitch alarmSwitch;
    public readonly Label[] dayLabel = new Label[7];
    public readonly Button deleteButton;

    /// <summary>"Skip next" (or, while an occurrence is skipped, "Ring as usual") of a repeating alarm.</summary>
    public readonly Button skipButton;

    /// <summary>"skipped until …", or the date of a one-time alarm on a date.</summary>
    public readonly Label statusLabel;

    public int order;
    public LumoAlarmEntry? alarmData;
    public SKColor selectColor;

    private readonly AlarmListControl mList;

    public AlarmCardControl(AlarmListControl list) : base(nameof(AlarmCardControl))
    {
        mList = list;
        selectColor = AlarmColors.Selection();
        Size = new SKSize(1000, Height);
        TintTarget = Add(new Panel(AppLook.Card, "cardFrame") { CornerRadius = 40, BlocksInput = false }.Stretch(0, 10, 0, 10));
        Colors = ButtonColors.From(AppLook.Card);
        timeLabel = Add(Ui.Text("", "timeLabel", 120, AppLook.Text, bold: true, align: HorizontalAlignment.Left).Place(50, 20, 420, 150));
        soundLabel = Add(Ui.Text("", "soundLabel", 42, AppLook.TextMuted, align: HorizontalAlignment.Left).Place(480, 20, 300, 90));
        soundLabel.ShrinkToFit = true;
        soundLabel.MinFontSize = 28;
        alarmSwitch = Add(new UISwitch("alarmSwitch").Place(810, 52, 150, 84));
        alarmSwitch.alarmCardControl = this;
        alarmSwitch.timeLabel = timeLabel;
        for (var d = 0; d < 7; d++)
            dayLabel[d] = Add(Ui.Text(AlarmDayNames.ShortTexts[d], "day" + d, 25, SKColors.Gray).Place(50 + d * 95, 180, 95, 90));
        // As wide as the room right of the days allows, and its word shrinks rather than being cut in a longer language.
        deleteButton = Add(Ui.SecondaryButton(Texts.Current[TextKey.Delete], "deleteButton").Place(760, 180, 200, 90));
        deleteButton.Label.ShrinkToFit = true;
        deleteButton.Label.MinFontSize = 28;
        deleteButton.Clicked += RemoveThisAlarm;
        statusLabel = Add(Ui.Text("", "statusLabel", 28, AppLook.AccentSoft, align: HorizontalAlignment.Left).Place(50, 146, 420, 38));
        statusLabel.ShrinkToFit = true;
        statusLabel.MinFontSize = 20;
        skipButton = Add(Ui.SecondaryButton(AlarmTexts.SkipNext, "skipButton").Place(480, 112, 300, 62));
        skipButton.Label.FontSize = 28;
        skipButton.Clicked += ToggleSkip;
    }

    /// <summary>Colours the time label; <paramref name="textColor"/> becomes the label's colour while the switch is on.</summary>
    public void SetTheme(SKColor switchColor, SKColor textColor)
    {
        timeLabel.Color = textColor;
        alarmSwitch.SetLabelColor(textColor);
    }

    public void SetAlarmCard(LumoAlarmEntry entry, int position)
    {
        ArgumentNullException.ThrowIfNull(entry);
        alarmData = entry;
        timeLabel.Text = string.Create(CultureInfo.InvariantCulture, $"{entry.hour:00}:{entry.minute:00}");
        Name = timeLabel.Text;
        soundLabel.Text = NameManager.GetFullNameString(entry.voiceFileName);
        for (var d = 0; d < 7; d++)
        {
            var chosen = entry.repeatDays.Contains((RepeatDayEnum)d);
            dayLabel[d].Color = chosen ? selectColor : SKColors.Gray;
            dayLabel[d].FontSize = chosen ? 30 : 25;
            dayLabel[d].Bold = chosen;
        }
        order = position;
        alarmSwitch.SetStartValue(entry.isEnabled);
        ShowSkipAndDate();
    }

    /// <summary>Skips the next occurrence, or lets a skipped one ring again, and shows the result.</summary>
    public void ToggleSkip()
    {
        if (alarmData is not { } entry || (Runtime ?? Runtime.CurrentOrNull) is not { } runtime) return;
        var store = AlarmStore.Of(runtime);
        if (EntryOccurrences.IsSkipPending(entry, runtime.Clock.UtcNow, runtime.Clock.LocalZone)) store.ClearSkip(entry);
        else store.SkipNext(entry);
        ShowSkipAndDate();
    }

    // The skip control shows on switched-on repeating alarms; the line says until when a skip holds, or the date.
    private void ShowSkipAndDate()
    {
        var entry = alarmData;
        var runtime = Runtime ?? Runtime.CurrentOrNull;
        if (entry is null || runtime is null) return;
        var now = runtime.Clock.UtcNow;
        var zone = runtime.Clock.LocalZone;
        var skipped = EntryOccurrences.IsSkipPending(entry, now, zone);
        skipButton.Visible = entry.isRepeat && entry.isEnabled && entry.repeatDays.Count > 0;
        skipButton.Text = skipped ? AlarmTexts.Unskip : AlarmTexts.SkipNext;
        statusLabel.Text = skipped && EntryOccurrences.NextRing(entry, now, zone) is { } next ? AlarmTexts.SkippedUntil(next)
            : !entry.isRepeat && entry.date is { } day ? AlarmTexts.OnDay(day)
            : "";
    }

    public void ClickOn()
    {
        mList.EnableAlarm(order);
        ShowSkipAndDate();
    }

    public void ClickOff()
    {
        mList.DisableAlarm(order);
        ShowSkipAndDate();
    }

    public void EditAlarm()
    {
        if (alarmData is not null) mList.LoadAlarmData(alarmData);
    }

    public void RemoveThisAlarm() => mList.RemoveAlarm(order);

    protected override void OnClicked() => EditAlarm();
}
