using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Alarms;

/// <summary>
/// The setup screen's row of further choices: the date of a one-time alarm (through a small day picker), the gentle
/// ring, the snooze length and how often a missed call is made again. Each chip shows its value; tapping it moves to
/// the next value. Frame thread only.
/// </summary>
public sealed class AlarmExtrasRow : Widget
{
    public static readonly int[] FadeChoices = [0, 30, 60];
    public static readonly int[] SnoozeChoices = [5, 10, 15, 20];
    public static readonly int[] ReRingChoices = [0, 1, 2];

    /// <summary>How far ahead the day picker goes.</summary>
    public const int kMaxDaysAhead = 366;

    public readonly Button dateChip;
    public readonly Button fadeChip;
    public readonly Button snoozeChip;
    public readonly Button reRingChip;
    public readonly Panel datePanel;
    public readonly Label dateLabel;
    public readonly Button datePrevButton;
    public readonly Button dateNextButton;
    public readonly Button dateClearButton;
    public readonly Button dateOkButton;

    private DateOnly? mPickerDay;

    public AlarmExtrasRow() : base(nameof(AlarmExtrasRow))
    {
        Size = new SkiaSharp.SKSize(1000, 80);
        dateChip = Chip("dateChip", 0);
        fadeChip = Chip("fadeChip", 1);
        snoozeChip = Chip("snoozeChip", 2);
        reRingChip = Chip("reRingChip", 3);
        dateChip.Clicked += OpenDatePicker;
        fadeChip.Clicked += () => { FadeInSeconds = Next(FadeChoices, FadeInSeconds); Show(); };
        snoozeChip.Clicked += () => { SnoozeMinutes = Next(SnoozeChoices, SnoozeMinutes); Show(); };
        reRingChip.Clicked += () => { ReRings = Next(ReRingChoices, ReRings); Show(); };

        // The picker covers the whole screen: the setup screen adds it to itself, not to this row.
        (datePanel, var card) = Ui.Popup("datePanel", 900, 560);
        card.Add(Ui.Text(AlarmTexts.OnDate, "dateTitle", 50, AppLook.Text, bold: true).Place(50, 40, 800, 90));
        datePrevButton = card.Add(Ui.SecondaryButton("<", "datePrevButton").Place(50, 170, 140, 130));
        dateLabel = card.Add(Ui.Text("", "dateLabel", 56, AppLook.Text, bold: true).Place(200, 170, 500, 130));
        dateNextButton = card.Add(Ui.SecondaryButton(">", "dateNextButton").Place(710, 170, 140, 130));
        dateClearButton = card.Add(Ui.SecondaryButton(AlarmTexts.NoDate, "dateClearButton").Place(50, 380, 380, 130));
        dateOkButton = card.Add(Ui.PrimaryButton(Texts.Current[TextKey.Ok], "dateOkButton").Place(470, 380, 380, 130));
        datePrevButton.Clicked += () => StepDay(-1);
        dateNextButton.Clicked += () => StepDay(1);
        dateClearButton.Clicked += () => CloseDatePicker(null);
        dateOkButton.Clicked += () => CloseDatePicker(mPickerDay);
    }

    /// <summary>Raised after a choice changed (the setup screen then shows the time left afresh).</summary>
    public event Action? Changed;

    /// <summary>The day a one-time alarm rings on; null for the next time the clock shows it.</summary>
    public DateOnly? Date { get; set; }

    public int FadeInSeconds { get; set; }

    public int SnoozeMinutes { get; set; } = LumoAlarmEntry.kDefaultSnoozeMinutes;

    public int ReRings { get; set; } = LumoAlarmEntry.kDefaultReRings;

    /// <summary>Whether the alarm repeats: a repeating alarm has no date, so its chip says so and does nothing.</summary>
    public bool Repeating { get; set; }

    /// <summary>The choices of <paramref name="entry"/>, or the defaults for a new alarm.</summary>
    public void Load(LumoAlarmEntry? entry)
    {
        Date = entry?.date;
        FadeInSeconds = entry?.fadeInSeconds ?? 0;
        SnoozeMinutes = entry?.snoozeMinutes ?? LumoAlarmEntry.kDefaultSnoozeMinutes;
        ReRings = entry?.reRings ?? LumoAlarmEntry.kDefaultReRings;
        Repeating = entry?.isRepeat ?? false;
        datePanel.Visible = false;
        Show();
    }

    /// <summary>Writes the choices into <paramref name="entry"/> (a repeating alarm keeps no date).</summary>
    public void ApplyTo(LumoAlarmEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        entry.date = entry.isRepeat ? null : Date;
        entry.fadeInSeconds = FadeInSeconds;
        entry.snoozeMinutes = SnoozeMinutes;
        entry.reRings = ReRings;
    }

    /// <summary>Shows every chip's value.</summary>
    public void Show()
    {
        dateChip.Text = Repeating ? AlarmTexts.NoDate : Date is { } day ? AlarmTexts.OnDay(day) : AlarmTexts.NoDate;
        dateChip.Alpha = Repeating ? 0.5f : 1;
        fadeChip.Text = AlarmTexts.FadeChip(FadeInSeconds);
        snoozeChip.Text = AlarmTexts.SnoozeChip(SnoozeMinutes);
        reRingChip.Text = AlarmTexts.CallAgainChip(ReRings);
    }

    /// <summary>Closes the day picker; true when it was open.</summary>
    public bool CloseTopmost()
    {
        if (!datePanel.Visible) return false;
        datePanel.Visible = false;
        return true;
    }

    private void OpenDatePicker()
    {
        if (Repeating) return;
        mPickerDay = Date ?? Today().AddDays(1);
        dateLabel.Text = AlarmTexts.OnDay(mPickerDay.Value);
        datePanel.Visible = true;
        datePanel.BringToFront();
    }

    private void StepDay(int by)
    {
        var today = Today();
        var day = (mPickerDay ?? today).AddDays(by);
        if (day < today) day = today;
        if (day > today.AddDays(kMaxDaysAhead)) day = today.AddDays(kMaxDaysAhead);
        mPickerDay = day;
        dateLabel.Text = AlarmTexts.OnDay(day);
    }

    private void CloseDatePicker(DateOnly? day)
    {
        Date = day;
        datePanel.Visible = false;
        Show();
        Changed?.Invoke();
    }

    private DateOnly Today() => DateOnly.FromDateTime((Runtime ?? Runtime.Current).Clock.LocalNow);

    private Button Chip(string name, int index)
    {
        var chip = Add(Ui.SecondaryButton("", name).Place(index * 252, 0, 244, 80));
        chip.Label.FontSize = 26;
        chip.Label.ShrinkToFit = true;
        chip.Label.MinFontSize = 18;
        return chip;
    }

    private static int Next(int[] choices, int current)
    {
        var at = Array.IndexOf(choices, current);
        return choices[(at + 1) % choices.Length];
    }
}
