/*
 * Runs the alarm setup screen as a working copy of one alarm: the choices live in the widgets and
 * reach the stored entry when the user saves. ShowAddPanel or LoadAlarmData fills the widgets, and
 * loadedEntry records which case applies, null meaning a new alarm. Edits to the time, switch or
 * extras lead back to UpdateTimeLeftText, which reads the widgets again. ChosenEntry builds an
 * unsaved entry from the same widgets for the countdown, check, rehearsal and date test. SaveAsync
 * then fetches media, applies the choices through AlarmSaveStep, schedules, stores and closes, in
 * that order.
 */
using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Media;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.Input;
using Zentra.Engine.UI;
using Zentra.App.Screens.Text;

namespace Zentra.App.Alarms;

/// <summary>
/// Adds a new alarm or edits one: the time (on the card, set with the wheel), the switch, the member, clip and repeat
/// days (through the option lists), and how long until it rings. Saving brings the clip's files into the vault,
/// writes the entry through the store, schedules or cancels it, and goes back to the list. Enter saves (or confirms
/// the open wheel), Escape closes the topmost panel or goes back. Frame thread only.
/// </summary>
public sealed class AlarmSetupControl : Widget
{
    public readonly AlarmOptionListControl optionList;
    public readonly TimeCardControl timeCard;
    public readonly UISwitch alarmSwitch;
    public readonly TimePickerControl timePicker;
    public readonly Panel timePanel;
    public readonly Panel loading;
    public readonly Label timeLeftText;
    public readonly Label errorText;
    public readonly Label titleLabel;
    public readonly Button saveButton;
    public readonly Button backButton;
    public readonly Button timeOkButton;
    public readonly Button timeCancelButton;
    public readonly AlarmExtrasRow extrasRow;
    public readonly Button checkButton;
    public readonly Button rehearseButton;
    public readonly ReadinessPanel readinessPanel;
    public readonly Label soundNotice;

    /// <summary>
    /// The list screen this one covers: hidden by Open, shown again by HideAlarmSetup and reloaded
    /// after a save. Null is tolerated throughout.
    /// </summary>
    public AlarmListControl? alarmList;

    /// <summary>The run-in-background warning, asked after each save: the user has just counted on the alarm ringing.</summary>
    public RunInBackgroundWarningControl? warningControl;
    /// <summary>
    /// The store's own entry being edited, or null for a new alarm. It is not a copy, so nothing
    /// here should write to it before the store has accepted the choices.
    /// </summary>
    public LumoAlarmEntry? loadedEntry;

    /// <summary>The request engine for the clip's files; the app's own by default.</summary>
    public Func<XCore?> ServiceClient { get; set; } = () => XCoreManager.instance?.mXCoreInstance;

    /// <summary>The save in progress, if any.</summary>
    public Task? Saving { get; private set; }

    /// <summary>
    /// Minute of the hour the countdown was last refreshed for. The value -1 matches no real
    /// minute, so the next update refreshes the text.
    /// </summary>
    private int mShownMinute = -1;

    public AlarmSetupControl() : base(nameof(AlarmSetupControl))
    {
        this.Stretch();
        BlocksInput = true;
        Visible = false;
        Add(new Backdrop());
        backButton = Add(Ui.SecondaryButton("<", "setupBackButton").Place(40, 80, 140, 120));
        backButton.Label.FontSize = 64;
        backButton.Clicked += HideAlarmSetup;
        titleLabel = Add(Ui.Text(Texts.Current[TextKey.SetAlarmTitle], "setupTitle", AppLook.HeadingSize, AppLook.Text, bold: true).Center(700, 120, 0.5f, 0, 0, 140));

        timeCard = Add(new TimeCardControl().Center(900, 300, 0.5f, 0, 0, 420));
        timeCard.Clicked += ShowTimePanel;

        var switchRow = Add(new Panel(AppLook.Card, "switchRow") { CornerRadius = 30 }.Center(1000, 140, 0.5f, 0, 0, 690));
        switchRow.Add(Ui.Text(Texts.Current[TextKey.AlarmOnCaption], "switchCaption", 46, AppLook.AccentSoft, align: HorizontalAlignment.Left).Place(40, 0, 500, 140));
        alarmSwitch = switchRow.Add(new UISwitch("alarmSwitch").Place(810, 28, 150, 84));
        alarmSwitch.alarmSetupControl = this;
        alarmSwitch.Clicked += UpdateTimeLeftText;

        timeLeftText = Add(Ui.Text("", "timeLeftText", 42, AppLook.TextMuted, wrap: true).Center(980, 130, 0.5f, 0, 0, 850));
        errorText = Add(Ui.Text("", "errorText", 42, Ui.ErrorColor, wrap: true).Center(980, 100, 0.5f, 0, 0, 1662));

        extrasRow = Add(new AlarmExtrasRow().Center(1000, 80, 0.5f, 0, 0, 1488));
        // UpdateTimeLeftText also sets the row's Repeating flag and calls its Show, so one handler
        // brings both the row and the countdown up to date.
        extrasRow.Changed += UpdateTimeLeftText;
        checkButton = Add(Ui.SecondaryButton(AlarmTexts.CheckMyAlarm, "checkButton").Place(40, 1542, 490, 66));
        checkButton.Label.FontSize = 30;
        checkButton.Clicked += CheckMyAlarm;
        rehearseButton = Add(Ui.SecondaryButton(AlarmTexts.CallMeInOneMinute, "rehearseButton").Place(550, 1542, 490, 66));
        rehearseButton.Label.FontSize = 30;
        rehearseButton.Clicked += CallMeInOneMinute;
        soundNotice = Add(Ui.Text("", "soundNotice", 28, Ui.ErrorColor).Center(1000, 50, 0.5f, 0, 0, 930));
        soundNotice.ShrinkToFit = true;
        soundNotice.MinFontSize = 16;

        optionList = Add(new AlarmOptionListControl());
        saveButton = Add(Ui.PrimaryButton(Texts.Current[TextKey.Save], "saveButton").Center(700, 140, 0.5f, 1, 0, -140));
        saveButton.Clicked += SaveEditedAlarm;

        (timePanel, var card) = Ui.Popup("timePanel", 900, 1100);
        Add(timePanel);
        timePicker = card.Add(new TimePickerControl().Place(100, 60, 700, NumberWheel.RowHeight * 5));
        timePicker.alarmSetup = this;
        timeCancelButton = card.Add(Ui.SecondaryButton(Texts.Current[TextKey.Cancel], "timeCancelButton").Place(60, 900, 370, 130));
        timeOkButton = card.Add(Ui.PrimaryButton(Texts.Current[TextKey.Ok], "timeOkButton").Place(470, 900, 370, 130));
        timeCancelButton.Clicked += CancelSetTime;
        timeOkButton.Clicked += HideTimePanel;

        // The row owns the date panel, but it is added to the screen itself rather than to the
        // 80-high row.
        Add(extrasRow.datePanel);
        readinessPanel = Add(new ReadinessPanel());

        // Visible while SaveAsync runs; HandleKey ignores Enter and Escape for as long as it
        // shows.
        loading = Add(new Panel(Ui.Dim, "setupLoading") { Visible = false }.Stretch());
        loading.Add(Ui.Text(StartupTexts.Loading, "setupLoadingText", 52, AppLook.Text).Center(900, 90));
    }

    /// <summary>True while the screen is open.</summary>
    public bool IsOpen => Visible;

    /// <summary>
    /// The countdown has minute precision, so it is recomputed when the clock's minute changes, for
    /// example from 10:05 to 10:06, and not on each frame.
    /// </summary>
    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        if (!Visible) return;
        var minute = Runtime!.Clock.LocalNow.Minute;
        if (minute == mShownMinute) return;
        mShownMinute = minute;
        UpdateTimeLeftText();
    }

    /// <summary>
    /// Nothing is created in the store here; that waits for the save. The countdown comes last
    /// because it reads the days, date and time set just before it.
    /// </summary>
    public void ShowAddPanel()
    {
        loadedEntry = null;
        Open();
        optionList.InitDefault();
        extrasRow.Load(null);
        alarmSwitch.SetStartValue(true);
        timeCard.SetTimeText(0, 0);
        UpdateTimeLeftText();
    }

    /// <summary>A new alarm with <paramref name="clipKey"/> already chosen as its clip (a card picked on another screen).</summary>
    public void ShowAddPanelWithClip(string clipKey)
    {
        // Must run first: it loads the defaults, which the clip choice below then replaces.
        ShowAddPanel();
        optionList.currentSoundName = clipKey;
        // The member key is the part before the first dash: "abc-01" gives "abc". A key without a
        // dash is used whole.
        optionList.currentIdolName = clipKey.Split('-')[0];
        optionList.currentSoundLabel.Text = NameManager.GetFullNameString(clipKey);
        optionList.currentMemberLabel.Text = NameManager.GetThaiName(optionList.currentIdolName);
    }

    /// <summary>
    /// Copies the entry's values into the widgets. The entry keeps its old values until a save
    /// succeeds, so going back discards the choices made in the widgets.
    /// </summary>
    public void LoadAlarmData(LumoAlarmEntry alarmEntry)
    {
        ArgumentNullException.ThrowIfNull(alarmEntry);
        loadedEntry = alarmEntry;
        Open();
        optionList.SetLoadedValue(alarmEntry);
        extrasRow.Load(alarmEntry);
        timePicker.SetHourPosition(alarmEntry.hour);
        timePicker.SetMinutePosition(alarmEntry.minute);
        timeCard.SetTimeText(alarmEntry.hour, alarmEntry.minute);
        alarmSwitch.SetStartValue(alarmEntry.isEnabled);
        UpdateTimeLeftText();
    }

    /// <summary>
    /// Sets the wheels from the card each time, so a position abandoned with Cancel does not
    /// reappear on the next opening.
    /// </summary>
    public void ShowTimePanel()
    {
        timePanel.Visible = true;
        timePanel.BringToFront();
        timePicker.SetHourPosition(timeCard.GetHour());
        timePicker.SetMinutePosition(timeCard.GetMinute());
        InputSystem.For(Runtime!).Focus.SetFocus(timePicker.hourGroup);
    }

    /// <summary>
    /// The OK path: the wheel's time becomes the card's time, which the countdown and the save
    /// read. The stored entry is not touched yet.
    /// </summary>
    public void HideTimePanel()
    {
        timePanel.Visible = false;
        timeCard.SetTimeText(timePicker.GetHour(), timePicker.GetMinute());
        InputSystem.For(Runtime!).Focus.SetFocus(null);
        UpdateTimeLeftText();
    }

    public void CancelSetTime()
    {
        timePanel.Visible = false;
        InputSystem.For(Runtime!).Focus.SetFocus(null);
    }

    /// <summary>
    /// For a loaded entry the switch takes effect and is stored at once, using the entry's stored
    /// time and days rather than unsaved choices. A new alarm has nothing to schedule yet; its
    /// switch is read by SaveAsync.
    /// </summary>
    public void ToggleClickOn()
    {
        if (loadedEntry is null) return;
        LumoAlarmManager.EnableAlarmEntry(loadedEntry);
        LumoAlarmManager.Save();
    }

    public void ToggleClickOff()
    {
        if (loadedEntry is null) return;
        LumoAlarmManager.DisableAlarmEntry(loadedEntry);
        LumoAlarmManager.Save();
    }

    public void SaveEditedAlarm()
    {
        // CheckMyAlarm keeps its task in Saving too, so a second press during a save, or a save
        // during a check, is ignored.
        if (Saving is { IsCompleted: false }) return;
        Saving = SaveAsync();
    }

    public void HideAlarmSetup()
    {
        loadedEntry = null;
        timePanel.Visible = false;
        optionList.HideList();
        alarmList?.ShowList();
        Visible = false;
    }

    /// <summary>Lets the in-app watch find the next alarm again.</summary>
    public void RefreshChecker()
    {
        if (Runtime is { } runtime) AlarmChecker.Of(runtime)?.RefreshAlarm();
    }

    /// <summary>How long until the alarm as now chosen would ring, by the rule the schedule rings by.</summary>
    public void UpdateTimeLeftText()
    {
        if (Runtime is not { } runtime) return;
        var days = ChosenDays();
        // The row has to know whether the alarm repeats before Show runs, since a date applies to
        // a one-time alarm.
        extrasRow.Repeating = days.Count > 0;
        extrasRow.Show();
        if (days.Count == 0 && extrasRow.Date is not null)
        {
            // A dated alarm rings on its day, not at the next time the clock shows.
            var now = runtime.Clock.UtcNow;
            var at = EntryOccurrences.NextRing(ChosenEntry(), now, runtime.Clock.LocalZone);
            // Seconds are cut off so the count matches the minutes a clock shows: at 10:00:40, an
            // alarm for 10:05 is counted from 10:00:00 and gives 5 minutes, not 4.
            var minuteStart = new DateTimeOffset(now.UtcTicks - now.UtcTicks % TimeSpan.TicksPerMinute, TimeSpan.Zero);
            timeLeftText.Text = at is { } ring
                ? AlarmTimeLeft.Format((int)Math.Round((Zentra.AlarmProtocol.WallClock.ToInstant(ring, runtime.Clock.LocalZone) - minuteStart).TotalMinutes))
                : AlarmTexts.DateInPast;
            return;
        }
        timeLeftText.Text = AlarmTimeLeft.Text(timeCard.GetHour(), timeCard.GetMinute(), days.Count > 0, days,
            runtime.Clock.UtcNow, runtime.Clock.LocalZone);
    }

    /// <summary>
    /// "Check my alarm": checks the alarm as now chosen (fetching its clip when it is missing) and lists each item, with
    /// what to do for each that fails.
    /// </summary>
    public void CheckMyAlarm()
    {
        if (Runtime is not { } runtime || Saving is { IsCompleted: false }) return;
        // Taken before the asynchronous step starts, so later edits on the screen do not change
        // what is being checked.
        var entry = ChosenEntry();
        readinessPanel.ShowItems([new ReadinessItem(null, StartupTexts.Loading)]);
        Saving = StartStep(async ct =>
        {
            var items = await new AlarmReadiness(runtime).Check(entry, ServiceClient(), ct);
            readinessPanel.ShowItems(items);
        });
    }

    /// <summary>"Call me in 1 minute": the chosen clip rings through the alarm service, the app and the call, as an alarm would.</summary>
    public void CallMeInOneMinute()
    {
        if (Runtime is not { } runtime) return;
        var ok = AlarmStore.Of(runtime).Rehearse(ChosenEntry());
        // One label carries both success and refusal, so its colour has to change with the text.
        errorText.Color = ok ? AppLook.AccentSoft : Ui.ErrorColor;
        errorText.Text = ok ? AlarmTexts.RehearsalSet : AlarmTexts.RehearsalRefused;
    }

    // The alarm as the screen now shows it, unsaved: for the check and the rehearsal.
    private LumoAlarmEntry ChosenEntry()
    {
        var days = ChosenDays();
        // Keeps the loaded entry's id; a new alarm gets a fresh id on each call, which is not the
        // id it is saved under.
        var entry = new LumoAlarmEntry
        {
            id = loadedEntry?.id ?? Guid.NewGuid().ToString("D"),
            voiceFileName = optionList.GetCurrentSoundName(),
            hour = timeCard.GetHour(),
            minute = timeCard.GetMinute(),
            isRepeat = days.Count > 0,
            repeatDays = days,
            isEnabled = alarmSwitch.isOn,
        };
        // Adds the row's settings, among them the date, which the initializer above leaves unset.
        extrasRow.ApplyTo(entry);
        return entry;
    }

    /// <summary>
    /// The position in repeatDay is the enum's value, numbered like DayOfWeek with 0 for Sunday:
    /// flags 1 and 3 give Monday and Wednesday. An empty list means a one-time alarm.
    /// </summary>
    private List<RepeatDayEnum> ChosenDays() =>
        Enumerable.Range(0, 7).Where(d => optionList.repeatDay[d]).Select(d => (RepeatDayEnum)d).ToList();

    private void Open()
    {
        errorText.Text = "";
        // A successful rehearsal leaves this label in the accent colour.
        errorText.Color = Ui.ErrorColor;
        readinessPanel.Visible = false;
        soundNotice.Text = Runtime is { } runtime ? SoundOutputCheck.Of(runtime).Problem() ?? "" : "";
        mShownMinute = -1;
        alarmList?.HideList();
        Visible = true;
        BringToFront();
    }

    private async Task SaveAsync()
    {
        var runtime = Runtime!;
        var store = AlarmStore.Of(runtime);
        errorText.Text = "";
        loading.Visible = true;
        loading.BringToFront();
        try
        {
            var clip = optionList.GetCurrentSoundName();
            Log.Info(loadedEntry is null ? "Create New Alarm" : "Load Alarm");
            // A one-time alarm whose date has no ring left is refused here, before any file is
            // deleted or the store is changed.
            var chosen = ChosenEntry();
            if (!chosen.isRepeat && chosen.date is not null
                && EntryOccurrences.NextRing(chosen, runtime.Clock.UtcNow, runtime.Clock.LocalZone) is null)
            {
                errorText.Text = AlarmTexts.DateInPast;
                return;
            }
            DeleteLeftoverDownloads(store, clip);
            // With no clip or no request engine the fetch is skipped and the save goes on.
            if (ServiceClient() is { } core && clip.Length > 0)
                await CardMediaFetch.Fetch(core, clip, CardMediaKinds.Photo | CardMediaKinds.Voice | CardMediaKinds.Video);

            // On rejection the store is back as it was and the screen stays open with the reason,
            // so the user can correct the choice and save again.
            var result = AlarmSaveStep.Apply(store, loadedEntry, clip, timeCard.GetHour(), timeCard.GetMinute(), ChosenDays());
            if (result.Entry is not { } entry)
            {
                Log.Error("[AlarmSetupControl] the alarm was not saved: {0}", result.Error ?? "");
                errorText.Text = Texts.Current.Format(TextKey.AlarmNotSaved, result.Error);
                return;
            }
            // The entry already holds the new time and days here. A skip for Monday 07:00 no
            // longer fits once the alarm moves to 07:30 or loses Monday. A loaded entry without a
            // skip gives false even if its time changed, as there is nothing to clear.
            var timeChanged = loadedEntry is null || entry.skipLocal is { } skip && (skip.Hour != entry.hour || skip.Minute != entry.minute
                || !entry.repeatDays.Contains((RepeatDayEnum)(int)skip.DayOfWeek));
            // AlarmSaveStep does not receive the extras, so they go onto the stored entry now,
            // before scheduling reads its date.
            extrasRow.ApplyTo(entry);
            // A skip names one occurrence of the old time and days; after a change it would name none.
            if (timeChanged || !entry.isRepeat) entry.skipLocal = null;
            if (entry.isRepeat) Log.Info("Update alarm entry id: {0}\n{1}", entry.id, entry.DebugString());
            // Enabling cancels the entry's old native alarms and schedules new ones from its
            // current values, so it follows all the edits above. Saving comes afterwards so the
            // stored identifier map names the new alarms.
            if (alarmSwitch.isOn) store.EnableAlarmEntry(entry);
            else store.DisableAlarmEntry(entry);
            store.Save();

            loadedEntry = null;
            alarmList?.ReloadPage();
            RefreshChecker();
            Visible = false;
            warningControl?.ShowWarning();
        }
        finally
        {
            // Also reached on the early returns and on an exception; otherwise the overlay would
            // stay and block the keys.
            loading.Visible = false;
        }
    }

    // Download leftovers of clips no alarm uses any more; the vault copies stay.
    private void DeleteLeftoverDownloads(AlarmStore store, string clip)
    {
        if (Runtime!.Scenes.Find(ProfileHolder.ObjectName) is not ProfileHolder { profile: { } profile }) return;
        var folder = Path.Combine(DataManager.PersistentDataPath, "data");
        foreach (var item in profile.ItemList())
        {
            // The chosen clip is tested separately because this runs before the store entry takes
            // it.
            if (item.key == clip || store.Entries.Any(e => e.voiceFileName == item.key)) continue;
            foreach (var suffix in new[] { ".png", "-thumbnail.png", ".mp3" })
            {
                var path = Path.Combine(folder, item.key + suffix);
                // Handled per file, so one that is in use is logged and the rest are still tried.
                try
                {
                    if (File.Exists(path)) File.Delete(path);
                }
                catch (IOException e)
                {
                    Log.Warning("[AlarmSetupControl] could not delete {0}: {1}", path, e.Message);
                }
            }
        }
    }

    /// <summary>Enter and Escape while the screen is open (the list screen passes them on).</summary>
    public void HandleKey(KeyEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!Visible || loading.Visible) return;
        if (e.Key == Key.Escape)
        {
            // One press closes one layer, in this order. CloseTopmost returns true when it closed
            // something, which ends the chain; with nothing left open, Escape leaves the screen.
            if (timePanel.Visible) CancelSetTime();
            else if (readinessPanel.Visible) readinessPanel.Visible = false;
            else if (extrasRow.CloseTopmost()) { }
            else if (!optionList.CloseTopmost()) HideAlarmSetup();
        }
        else if (e.Key == Key.Enter)
        {
            // While the option list page is open, Enter does nothing here, so picking an option
            // cannot trigger a save.
            if (timePanel.Visible) HideTimePanel();
            else if (!optionList.listPage.Visible) SaveEditedAlarm();
        }
    }
}
