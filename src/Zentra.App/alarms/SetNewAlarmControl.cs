using LumoReminderServer.Models;
using Zentra.App.Screens;
using Zentra.App.Service;
using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.App.Alarms;

/// <summary>
/// The quick alarm: the hour and minute wheels shown at once, with the member, clip and repeat days, and no on/off
/// switch, so an alarm is set in one step. A saved alarm is always switched on. Adding starts with both wheels on
/// 00:00; editing starts on the entry's time. Enter saves, Escape closes the topmost option list or cancels.
/// Frame thread only.
/// </summary>
public sealed class SetNewAlarmControl : Widget
{
    /// <summary>How long after opening the wheels are centred for a new alarm (they are laid out by then).</summary>
    public static readonly TimeSpan CentreDelay = TimeSpan.FromSeconds(0.1);

    public readonly TimePickerControl timePicker;
    public readonly AlarmOptionListControl optionList;
    public readonly Label titleLabel;
    public readonly Label errorText;
    public readonly Button doneButton;
    public readonly Button cancelButton;
    public readonly Button backButton;
    public readonly Panel loading;

    public AlarmListControl? alarmList;

    /// <summary>True while an existing alarm is being edited.</summary>
    public bool isLoaded;
    public LumoAlarmEntry? loadedEntry;

    /// <summary>The request engine for the clip's files; the app's own by default.</summary>
    public Func<XCore?> ServiceClient { get; set; } = () => XCoreManager.instance?.mXCoreInstance;

    /// <summary>The save in progress, if any.</summary>
    public Task? Saving { get; private set; }

    public SetNewAlarmControl() : base(nameof(SetNewAlarmControl))
    {
        this.Stretch();
        BlocksInput = true;
        Visible = false;
        Add(new Backdrop());
        backButton = Add(Ui.SecondaryButton("<", "quickBackButton").Place(40, 80, 140, 120));
        backButton.Label.FontSize = 64;
        backButton.Clicked += CancelAdd;
        titleLabel = Add(Ui.Text(Texts.Current[TextKey.QuickAlarmTitle], "quickTitle", AppLook.HeadingSize, AppLook.Text, bold: true).Center(700, 120, 0.5f, 0, 0, 140));
        titleLabel.ShrinkToFit = true;

        // The wheels stand where the full setup screen shows its time card, above the option rows.
        timePicker = Add(new TimePickerControl().Center(700, NumberWheel.RowHeight * 5, 0.5f, 0, 0, 215 + NumberWheel.RowHeight * 2.5f));
        optionList = Add(new AlarmOptionListControl());
        errorText = Add(Ui.Text("", "quickErrorText", 42, Ui.ErrorColor, wrap: true).Center(980, 120, 0.5f, 0, 0, 1530));

        cancelButton = Add(Ui.SecondaryButton(Texts.Current[TextKey.Cancel], "quickCancelButton").Center(440, 140, 0.5f, 1, -240, -140));
        doneButton = Add(Ui.PrimaryButton(Texts.Current[TextKey.Save], "quickDoneButton").Center(440, 140, 0.5f, 1, 240, -140));
        cancelButton.Clicked += CancelAdd;
        doneButton.Clicked += DoneButtonAction;

        loading = Add(new Panel(Ui.Dim, "quickLoading") { Visible = false }.Stretch());
        loading.Add(Ui.Text(StartupTexts.Loading, "quickLoadingText", 52, AppLook.Text).Center(900, 90));
    }

    /// <summary>Opens for a new alarm: default choices, and both wheels on 0 once laid out.</summary>
    public void ShowAddPanel()
    {
        isLoaded = false;
        loadedEntry = null;
        Open();
        optionList.InitDefault();
        StartStep(async ct =>
        {
            await Runtime!.Loop.Delay(CentreDelay, ct);
            timePicker.SetHourPosition(0);
            timePicker.SetMinutePosition(0);
        });
    }

    /// <summary>Opens on an existing alarm: its choices, and the wheels on its time.</summary>
    public void LoadAlarmData(LumoAlarmEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        isLoaded = true;
        loadedEntry = entry;
        Open();
        optionList.SetLoadedValue(entry);
        timePicker.SetHourPosition(entry.hour);
        timePicker.SetMinutePosition(entry.minute);
    }

    /// <summary>Saves the wheels' time and the chosen clip and days, switches the alarm on, and goes back to the list.</summary>
    public void DoneButtonAction()
    {
        if (!Visible || Saving is { IsCompleted: false }) return;
        Saving = SaveAsync();
    }

    /// <summary>Closes without saving and shows the list.</summary>
    public void CancelAdd()
    {
        if (loading.Visible) return;
        isLoaded = false;
        loadedEntry = null;
        optionList.HideList();
        Visible = false;
        InputSystem.For(Runtime!).Focus.SetFocus(null);
        alarmList?.ShowList();
    }

    /// <summary>Enter and Escape while open (the list screen passes them on).</summary>
    public void HandleKey(KeyEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!Visible || loading.Visible) return;
        if (e.Key == Key.Escape)
        {
            if (!optionList.CloseTopmost()) CancelAdd();
        }
        else if (e.Key == Key.Enter && !optionList.listPage.Visible) DoneButtonAction();
    }

    private void Open()
    {
        errorText.Text = "";
        alarmList?.HideList();
        Visible = true;
        BringToFront();
        InputSystem.For(Runtime!).Focus.SetFocus(timePicker.hourGroup);
    }

    private List<RepeatDayEnum> ChosenDays() =>
        Enumerable.Range(0, 7).Where(d => optionList.repeatDay[d]).Select(d => (RepeatDayEnum)d).ToList();

    private async Task SaveAsync()
    {
        var store = AlarmStore.Of(Runtime!);
        errorText.Text = "";
        loading.Visible = true;
        loading.BringToFront();
        try
        {
            var clip = optionList.GetCurrentSoundName();
            Log.Info(isLoaded ? "Load Alarm" : "Create New Alarm");
            // The call plays from the vault, so the clip's files come in now, while the network is at hand.
            if (ServiceClient() is { } core && clip.Length > 0)
                await CardMediaFetch.Fetch(core, clip, CardMediaKinds.Photo | CardMediaKinds.Voice | CardMediaKinds.Video);

            // A new alarm becomes a new entry: the one-step screen exists to add alarms as much as to edit them.
            var result = AlarmSaveStep.Apply(store, isLoaded ? loadedEntry : null, clip, timePicker.GetHour(), timePicker.GetMinute(), ChosenDays());
            if (result.Entry is not { } entry)
            {
                Log.Error("[SetNewAlarmControl] the alarm was not saved: {0}", result.Error ?? "");
                errorText.Text = Texts.Current.Format(TextKey.AlarmNotSaved, result.Error);
                return;
            }
            if (entry.isRepeat) Log.Info("Update alarm entry id: {0}\n{1}", entry.id, entry.DebugString());
            store.EnableAlarmEntry(entry);
            store.Save();

            isLoaded = false;
            loadedEntry = null;
            Visible = false;
            InputSystem.For(Runtime!).Focus.SetFocus(null);
            alarmList?.ReloadPage();
            if (Runtime is { } runtime) AlarmChecker.Of(runtime)?.RefreshAlarm();
        }
        finally
        {
            loading.Visible = false;
        }
    }
}
