/*
 * Shows the stored alarms as cards and coordinates the dialogs around them. Loading the widget
 * builds the cards from the store behind a loading panel, and a clip waiting in a setup request
 * then opens the setup. Cards hand back a position, which is resolved against the store at the
 * moment of use; each change goes to the store, is saved and then refreshes the setup's checker.
 * The list page is a sibling of the setup panels, the delete confirmation and the warning, so it
 * can be hidden without them. Unhandled keys all arrive here and are passed to whichever layer is
 * open.
 */
using System.Globalization;
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.Engine;
using Zentra.Engine.Input;
using Zentra.Engine.UI;
using Zentra.App.Screens.Text;

namespace Zentra.App.Alarms;

/// <summary>
/// The alarm list: one card per stored alarm in store order, each switched, edited or deleted (after a confirmation)
/// through the store, and an add button up to <see cref="alarmLimit"/>. Cards address entries by store position, so
/// the list is rebuilt from the store on start, after a delete and after every save. Escape closes the confirmation
/// or goes back to the main page. Frame thread only.
/// </summary>
public sealed class AlarmListControl : Widget
{
    /// <summary>Why the add button is grey.</summary>
    public static string LimitReason(int limit) =>
        Texts.Current.Format(TextKey.AlarmLimitReason, limit);
    /// <summary>
    /// Looked up at each read, but the popup's title label keeps the text it got in the
    /// constructor.
    /// </summary>
    public static string kConfirmDeleteTitle => Texts.Current[TextKey.DeleteAlarmTitle];
    public static string kEmptyText => Texts.Current[TextKey.AlarmListEmpty];

    /// <summary>A bar over the list's foot when alarms would ring unheard (no sound output, or muted).</summary>
    public readonly Panel soundNoticeBar;
    public readonly Label soundNotice;

    /// <summary>
    /// In store order: after a rebuild, the card at index i shows the entry at position i of the
    /// store.
    /// </summary>
    public readonly List<AlarmCardControl> allAlarmList = [];
    public readonly ScrollList alarmListGroup;
    public readonly AlarmSetupControl setNewAlarm;

    /// <summary>The one-step setup behind the add button's quick choice.</summary>
    public readonly SetNewAlarmControl quickAlarm;

    /// <summary>The run-in-background warning shown after a save; above the list, so it stays when the setup closes.</summary>
    public readonly RunInBackgroundWarningControl warningControl;
    public readonly Panel loading;
    public readonly AddAlarmCardControl addAlarmButton;
    /// <summary>
    /// The add button's own label, not a second one, so changing it changes the button.
    /// </summary>
    public readonly Label alarmButtonText;
    public readonly Panel confirmDeletePopup;
    public readonly Label confirmDeleteText;
    public readonly Button confirmDeleteButton;
    public readonly Button cancelDeleteButton;
    public readonly Button backButton;
    public readonly Label emptyLabel;
    public readonly Widget listPage;

    /// <summary>The most alarms the add button allows.</summary>
    public int alarmLimit = 20;
    /// <summary>
    /// Store position of the alarm awaiting confirmation in the delete popup, or -1 when none is.
    /// </summary>
    public int currentCardOrder = -1;
    /// <summary>
    /// The three colours are read from the theme in OnLoad and hold no theme value before it.
    /// </summary>
    public SKColor selectColor;
    public SKColor textColor;
    public SKColor defaultButtonColor;

    /// <summary>The list build in progress, if any.</summary>
    public Task? Building { get; private set; }

    public AlarmListControl() : base(nameof(AlarmListControl))
    {
        this.Stretch();
        listPage = Add(new Widget("alarmListPage").Stretch());
        backButton = listPage.Add(Ui.SecondaryButton("<", "alarmListBackButton").Place(40, 80, 140, 120));
        backButton.Label.FontSize = 64;
        backButton.Clicked += GoBack;
        listPage.Add(Ui.Text(Texts.Current[TextKey.Alarms], "alarmListTitle", AppLook.HeadingSize, AppLook.Text, bold: true).Center(700, 120, 0.5f, 0, 0, 140));
        addAlarmButton = listPage.Add(new AddAlarmCardControl(this).Center(1000, 230, 0.5f, 0, 0, 330));
        alarmButtonText = addAlarmButton.button.Label;
        alarmListGroup = listPage.Add(new ScrollList("alarmListGroup") { Spacing = 0, ClipChildren = true }.Stretch(40, 460, 40, 40));
        emptyLabel = listPage.Add(Ui.Text(kEmptyText, "emptyLabel", 46, AppLook.TextMuted, wrap: true).Center(900, 200, 0.5f, 0, 0, 700));

        soundNoticeBar = listPage.Add(new Panel(Ui.Dim, "soundNoticeBar") { Visible = false, CornerRadius = 30 }.Center(1000, 150, 0.5f, 1, 0, -100));
        soundNotice = soundNoticeBar.Add(Ui.Text("", "soundNotice", 32, Ui.ErrorColor, wrap: true).Place(30, 5, 940, 140));
        soundNotice.ShrinkToFit = true;
        soundNotice.MinFontSize = 22;
        setNewAlarm = Add(new AlarmSetupControl());
        setNewAlarm.alarmList = this;
        quickAlarm = Add(new SetNewAlarmControl());
        quickAlarm.alarmList = this;

        (confirmDeletePopup, var card) = Ui.Popup("confirmDeletePopup", 900, 560);
        // Added to this widget and not to the list page, so hiding the page leaves the popup's own
        // visibility alone.
        Add(confirmDeletePopup);
        card.Add(Ui.Text(kConfirmDeleteTitle, "confirmDeleteTitle", 56, AppLook.Text, bold: true).Place(50, 50, 800, 110));
        confirmDeleteText = card.Add(Ui.Text("", "confirmDeleteText", 42, AppLook.TextMuted, wrap: true).Place(60, 170, 780, 160));
        cancelDeleteButton = card.Add(Ui.SecondaryButton(Texts.Current[TextKey.Cancel], "cancelDeleteButton").Place(60, 380, 370, 124));
        confirmDeleteButton = card.Add(Ui.PrimaryButton(Texts.Current[TextKey.Delete], "confirmDeleteButton").Place(470, 380, 370, 124));
        cancelDeleteButton.Clicked += CancelDelete;
        confirmDeleteButton.Clicked += ConfirmDelete;

        // Created with handlesEscape false because OnUnhandledKey below closes the warning on
        // Escape.
        warningControl = Add(new RunInBackgroundWarningControl(checkOnLoad: false, handlesEscape: false));
        setNewAlarm.warningControl = warningControl;

        loading = Add(new Panel(Ui.Dim, "listLoading") { Visible = false }.Stretch());
        loading.Add(Ui.Text(StartupTexts.Loading, "listLoadingText", 52, AppLook.Text).Center(900, 90));
    }

    /// <summary>
    /// Needs Runtime to be set, which is why the constructor does not read the store.
    /// </summary>
    private AlarmStore Store => AlarmStore.Of(Runtime!);

    protected override void OnLoad()
    {
        base.OnLoad();
        // The colours must be set before CreateAlarmList starts, because the build hands them to
        // the cards before its first wait.
        selectColor = AlarmColors.Selection();
        textColor = AlarmColors.Primary();
        defaultButtonColor = AlarmColors.Primary();
        // Paired with the removal in OnUnload; without that, the input system would go on calling
        // a list that has been unloaded.
        InputSystem.For(Runtime!).UnhandledKey += OnUnhandledKey;
        Building = CreateAlarmList();
        if (AlarmSetupRequest.Take(Runtime!) is { } clip)
            StartStep(async _ =>
            {
                // The build is awaited first because it brings the loading panel to the front and
                // hides it only at its end.
                if (Building is { } building) await building;
                setNewAlarm.ShowAddPanelWithClip(clip);
            });
        ShowSoundNotice();
    }

    /// <summary>Shows or hides the bar for the machine's sound output as it is now.</summary>
    public void ShowSoundNotice()
    {
        // Without a runtime there is nothing to check, so the problem is null and the bar stays
        // hidden.
        var problem = Runtime is { } runtime ? SoundOutputCheck.Of(runtime).Problem() : null;
        soundNotice.Text = problem ?? "";
        soundNoticeBar.Visible = problem is not null;
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        if (Runtime is { } runtime) InputSystem.For(runtime).UnhandledKey -= OnUnhandledKey;
    }

    public void ShowAddAlarm()
    {
        // With the limit at 20, a store of 19 entries opens the setup and one of 20 does nothing.
        if (Store.Entries.Count >= alarmLimit) return;
        setNewAlarm.ShowAddPanel();
    }

    /// <summary>Opens the quick alarm for a new alarm, within the same limit as the add button.</summary>
    public void ShowQuickAlarm()
    {
        if (Store.Entries.Count >= alarmLimit) return;
        quickAlarm.ShowAddPanel();
    }

    public void LoadAlarmData(LumoAlarmEntry entry) => setNewAlarm.LoadAlarmData(entry);

    public void EnableAlarm(int order)
    {
        // A position outside the store is ignored, with nothing changed or saved.
        if (EntryAt(order) is not { } entry) return;
        Store.EnableAlarmEntry(entry);
        Store.Save();
        setNewAlarm.RefreshChecker();
    }

    public void DisableAlarm(int order)
    {
        if (EntryAt(order) is not { } entry) return;
        Store.DisableAlarmEntry(entry);
        Store.Save();
        setNewAlarm.RefreshChecker();
    }

    /// <summary>
    /// Only asks: it remembers the position and shows the time, such as 07:05 for hour 7 and minute
    /// 5. The entry stays in the store until ConfirmDelete.
    /// </summary>
    public void RemoveAlarm(int order)
    {
        if (EntryAt(order) is not { } entry) return;
        currentCardOrder = order;
        confirmDeleteText.Text = string.Create(CultureInfo.InvariantCulture, $"{entry.hour:00}:{entry.minute:00}");
        confirmDeletePopup.Visible = true;
        confirmDeletePopup.BringToFront();
    }

    public void ConfirmDelete()
    {
        // The position is resolved again here; if it no longer matches an entry, nothing is
        // deleted, but the popup still closes and the list is still rebuilt.
        if (EntryAt(currentCardOrder) is { } entry)
        {
            // The entry is disabled while the store still holds it, then removed, and a single
            // save follows both changes.
            Store.DisableAlarmEntry(entry);
            Store.RemoveAlarmEntry(entry);
            Store.Save();
        }
        currentCardOrder = -1;
        confirmDeletePopup.Visible = false;
        setNewAlarm.RefreshChecker();
        // Deleting shifts the later entries: with three alarms, removing position 1 moves the last
        // from 2 to 1. The cards must be rebuilt or that card would address the wrong position.
        Building = ReloadAlarmList();
    }

    public void CancelDelete()
    {
        // Resetting the position means a later ConfirmDelete finds no entry to remove.
        currentCardOrder = -1;
        confirmDeletePopup.Visible = false;
    }

    public void ReloadPage()
    {
        ShowList();
        Building = ReloadAlarmList();
    }

    public void ShowList()
    {
        listPage.Visible = true;
        ShowSoundNotice();
    }

    public void HideList() => listPage.Visible = false;

    public void CheckAddAlarmButton()
    {
        Log.Info("CheckButton");
        // One test drives both add buttons, the label's shade and the reason text, so they always
        // agree.
        var room = Store.Entries.Count < alarmLimit;
        var button = addAlarmButton.button;
        button.Interactable.Value = room;
        addAlarmButton.quickButton.Interactable.Value = room;
        button.Colors = ButtonColors.From(defaultButtonColor);
        button.Label.Color = room ? SKColors.White : new SKColor(0xE0, 0xE0, 0xE0);
        addAlarmButton.reasonLabel.Text = room ? "" : LimitReason(alarmLimit);
    }

    private async Task CreateAlarmList()
    {
        loading.Visible = true;
        loading.BringToFront();
        await Rebuild();
        // Keeps the loading panel up for a further fifth of a second after the cards are built.
        await Wait(TimeSpan.FromSeconds(0.2));
        CheckAddAlarmButton();
        loading.Visible = false;
    }

    private async Task ReloadAlarmList()
    {
        await Rebuild();
        CheckAddAlarmButton();
    }

    /// <summary>
    /// Everything before the final wait runs in one go, so no other frame-thread code sees a
    /// half-built list. Old cards are destroyed first, so a second rebuild replaces the cards of
    /// the first instead of adding to them.
    /// </summary>
    private async Task Rebuild()
    {
        foreach (var card in allAlarmList) card.Destroy();
        allAlarmList.Clear();
        var entries = Store.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var card = alarmListGroup.AddItem(new AlarmCardControl(this));
            Log.Info("enabled " + (entry.isEnabled ? "True" : "False"));
            card.SetTheme(selectColor, textColor);
            // The loop index is the store position that the card later passes to EnableAlarm,
            // DisableAlarm or RemoveAlarm.
            card.SetAlarmCard(entry, i);
            allAlarmList.Add(card);
        }
        emptyLabel.Visible = entries.Count == 0;
        await Wait(TimeSpan.FromSeconds(0.01));
    }

    /// <summary>
    /// Completes at once when there is no runtime, so the awaiting build carries on without a
    /// pause.
    /// </summary>
    private Task Wait(TimeSpan delay) => Runtime is { } runtime ? runtime.Loop.Delay(delay) : Task.CompletedTask;

    /// <summary>
    /// Null for -1 and for a position past the end, so callers can pass an outdated position
    /// without an index error.
    /// </summary>
    private LumoAlarmEntry? EntryAt(int order) => order >= 0 && order < Store.Entries.Count ? Store.Entries[order] : null;

    private void GoBack() => Runtime!.Scenes.Load(SceneNames.MainPage);

    private void OnUnhandledKey(KeyEventArgs e)
    {
        // Layers are tried in a fixed order: warning, setup, quick alarm, then the list. An open
        // layer takes every key, even one it does not use, so a single Escape never closes two
        // layers.
        if (warningControl.IsWarning)
        {
            if (e.Key == Key.Escape) warningControl.HidePopUp();
            return;
        }
        if (setNewAlarm.Visible)
        {
            setNewAlarm.HandleKey(e);
            return;
        }
        if (quickAlarm.Visible)
        {
            quickAlarm.HandleKey(e);
            return;
        }
        if (e.Key != Key.Escape) return;
        // With the confirmation open, the first Escape cancels the delete and a second one leaves
        // for the main page.
        if (confirmDeletePopup.Visible) CancelDelete();
        else GoBack();
    }
}
