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
        soundLabel = Add(Ui.Text("", "soundLabel", 42, AppLook.TextMuted, align: HorizontalAlignment.Left).Place(480, 40, 300, 110));
        soundLabel.ShrinkToFit = true;
        soundLabel.MinFontSize = 28;
        alarmSwitch = Add(new UISwitch("alarmSwitch").Place(810, 52, 150, 84));
        alarmSwitch.alarmCardControl = this;
        alarmSwitch.timeLabel = timeLabel;
        for (var d = 0; d < 7; d++)
            dayLabel[d] = Add(Ui.Text(AlarmDayNames.ShortTexts[d], "day" + d, 25, SKColors.Gray).Place(50 + d * 95, 180, 95, 90));
        deleteButton = Add(Ui.SecondaryButton(Texts.Current[TextKey.Delete], "deleteButton").Place(810, 180, 150, 90));
        deleteButton.Clicked += RemoveThisAlarm;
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
    }

    public void ClickOn() => mList.EnableAlarm(order);

    public void ClickOff() => mList.DisableAlarm(order);

    public void EditAlarm()
    {
        if (alarmData is not null) mList.LoadAlarmData(alarmData);
    }

    public void RemoveThisAlarm() => mList.RemoveAlarm(order);

    protected override void OnClicked() => EditAlarm();
}
