/*
 * Holds the member, clip and repeat-day choices of one alarm and shows the pick lists that change
 * them. A summary button opens the list page, a Create method makes rows for it, and BuildRows
 * swaps them in for the previous ones. A clicked row calls back into the list control, which
 * either stores the choice or fills the same page with the next list, as from filter to member to
 * clips. Start has to run before the lists are opened, because it loads the owned clips, names and
 * collections they are built from.
 */
using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Media;
using Zentra.App.Screens;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.Audio;
using Zentra.Engine.UI;
using Zentra.App.Screens.Text;

namespace Zentra.App.Alarms;

/// <summary>
/// The choices of the alarm being set up (member, voice clip, repeat days) and the pick lists they come from: the
/// members whose cards the user owns, the owned clips (all, by member or by collection), the weekdays, the filters and
/// the collections. Only one list page shows at a time; choosing a clip previews it, fetching its files first when
/// the vault lacks them. Frame thread only.
/// </summary>
public sealed class AlarmOptionListControl : Widget
{
    /// <summary>
    /// Captions of the filter rows. A caption's position is the order handed to ApplyFilter, so 0
    /// must stay all clips, 1 the members and 2 the collections; moving an entry means changing
    /// that switch too.
    /// </summary>
    public static readonly IReadOnlyList<string> allFilter = ["ทั้งหมด", "นักแสดง", "กล่อง"];

    public const string kRepeatTitle = "ทำซ้ำ";
    public const string kFilterTitle = "ตั้งค่าเสียง";
    /// <summary>
    /// Page titles indexed by the same order as the filter rows; the Show methods also pick from it
    /// by fixed position.
    /// </summary>
    public static readonly IReadOnlyList<string> kFilterPageTitles = ["ทั้งหมด", "นักแสดง", "ละคร"];

    /// <summary>
    /// Seven slots indexed by the day number used in the alarm entry. InitDefault and
    /// SetLoadedValue put a new array here, so a reference taken earlier no longer follows the
    /// choices.
    /// </summary>
    public bool[] repeatDay = new bool[7];
    /// <summary>
    /// Holds the clip's key, not the text on screen; the label gets its wording from NameManager.
    /// </summary>
    public string currentSoundName = "";
    public string currentIdolName = "";
    /// <summary>
    /// Clip rows keep a position in this list as thisSoundID, so replacing or reordering it while
    /// clip rows exist makes them point at other clips.
    /// </summary>
    public List<LumoItem> itemList = [];
    public readonly List<string> unlockedNameList = [];
    public readonly List<string> eventKey = [];
    public readonly List<string> eventList = [];
    /// <summary>
    /// The rows of the last list built. SetSoundName and SetSelectAll walk it to keep the marks in
    /// step, and BuildRows destroys its rows before filling it again.
    /// </summary>
    public readonly List<AlarmOptionCardControl> listItem = [];
    /// <summary>
    /// Given its value at the end of Start and copied to each row's mark in BuildRows. Until then
    /// it is the default colour, which is fully transparent.
    /// </summary>
    public SKColor selectColor;

    public readonly Label currentMemberLabel;
    public readonly Label currentSoundLabel;
    public readonly Label currentRepeatLabel;
    public readonly Button memberButton;
    public readonly Button soundButton;
    public readonly Button repeatButton;

    public readonly Panel listPage;
    public readonly ScrollList listGroup;
    public readonly Label pageNameLabel;
    public readonly Label totalNumLabel;
    public readonly UISwitch selectAllToggle;
    public readonly Label selectAllLabel;
    public readonly Button backButton;

    /// <summary>The request engine for clip downloads; the app's own by default.</summary>
    public Func<XCore?> ServiceClient { get; set; } = () => XCoreManager.instance?.mXCoreInstance;

    /// <summary>The list now shown, or null while no list page is open.</summary>
    public OptionCardType? ShownList { get; private set; }

    /// <summary>The clip preview in progress, if any.</summary>
    public Task? Preview { get; private set; }

    /// <summary>
    /// The last preview started, kept so that LoadSound can stop it before the next one plays.
    /// </summary>
    private AudioSource? mPreviewPlayer;
    /// <summary>
    /// Tested in OnLoad, not in Start. Start sets it, so a direct call made before loading keeps
    /// OnLoad from reading everything again.
    /// </summary>
    private bool mStarted;

    public AlarmOptionListControl() : base(nameof(AlarmOptionListControl))
    {
        this.Stretch();
        // The control is stretched over its parent, so it must not take the clicks meant for what
        // lies beneath its empty areas.
        BlocksInput = false;
        var rows = Add(new Widget("OptionRows").Center(1000, 480, 0.5f, 0, 0, 1200));
        (memberButton, currentMemberLabel) = SummaryRow(rows, 0, "นักแสดง", "memberButton", "currentMemberLabel");
        (soundButton, currentSoundLabel) = SummaryRow(rows, 1, Texts.Current[TextKey.VoiceCaption], "soundButton", "currentSoundLabel");
        (repeatButton, currentRepeatLabel) = SummaryRow(rows, 2, kRepeatTitle, "repeatButton", "currentRepeatLabel");
        memberButton.Clicked += ShowMemberList;
        // The voice row opens the filters, not the clips; the clip list comes after a filter,
        // member or collection is chosen.
        soundButton.Clicked += ShowFilterList;
        repeatButton.Clicked += ShowRepeatList;

        listPage = Add(new Panel(AppLook.NightTop, "listPage") { Visible = false }.Stretch());
        listPage.Add(new Backdrop());
        backButton = listPage.Add(Ui.SecondaryButton("<", "listBackButton").Place(40, 80, 140, 120));
        backButton.Label.FontSize = 64;
        backButton.Clicked += HideList;
        pageNameLabel = listPage.Add(Ui.Text("", "pageNameLabel", 64, AppLook.Text, bold: true).Center(700, 120, 0.5f, 0, 0, 140));
        pageNameLabel.ShrinkToFit = true;
        pageNameLabel.MinFontSize = 40;
        totalNumLabel = listPage.Add(Ui.Text("", "totalNumLabel", 44, AppLook.TextMuted, align: HorizontalAlignment.Right).Center(980, 70, 0.5f, 0, 0, 250));
        selectAllLabel = listPage.Add(Ui.Text(Texts.Current[TextKey.EveryDay], "selectAllLabel", 48, AppLook.Text, align: HorizontalAlignment.Left).Place(60, 220, 600, 100));
        selectAllToggle = listPage.Add(new UISwitch("selectAllToggle").Place(880, 228, 150, 84));
        selectAllToggle.Clicked += SetSelectAll;
        listGroup = listPage.Add(new ScrollList("listGroup") { Spacing = 6, Padding = 10, ClipChildren = true }.Stretch(50, 340, 50, 60));
    }

    protected override void OnLoad()
    {
        base.OnLoad();
        if (!mStarted) Start();
    }

    /// <summary>Reads the owned items, the catalogue's collections and the owners' names; runs once.</summary>
    public void Start()
    {
        mStarted = true;
        // Taken as present without a check, so Start needs the control to have a runtime already.
        var runtime = Runtime!;
        var prefs = runtime.Preferences;
        Log.Info("[AlarmOptionListControl] start...");
        itemList = [];
        // With the offline flag set, the owned items and collections stay empty, which leaves only
        // the filter and weekday lists with rows.
        if (prefs.GetInt(PrefKeys.isOffline) == 0)
        {
            // Without a profile holder or a loaded profile the list stays empty. The spread makes
            // a list of its own, so later changes to it do not reach the profile's collection.
            if (runtime.Scenes.Find(ProfileHolder.ObjectName) is ProfileHolder { profile: { } profile })
                itemList = [.. profile.ItemList()];
            Log.Info("ITEM LIST: " + itemList.Count);
            // The catalogue is counted only while the stored total reads 0; later starts reuse the
            // stored figure.
            if (prefs.GetInt(PrefKeys.totalItem) == 0) prefs.SetInt(PrefKeys.totalItem, LumoItem.CountItems());
            totalNumLabel.Text = itemList.Count + "/" + prefs.GetInt(PrefKeys.totalItem);
            // Skips runs of the same collection cheaply; Distinct then removes repeats that were
            // not adjacent. Keys a-x-1, a-x-2, b-y-1, a-x-3 add x, y, x, and the second x is
            // dropped afterwards.
            var last = "";
            foreach (var item in LumoItem.AllItems())
            {
                var part = Part(item.key, 1);
                if (part == last) continue;
                last = part;
                eventKey.Add(part);
                eventList.Add(NameManager.GetCollectionString(part));
                Log.Info(part + " Added");
            }
            Distinct(eventKey);
            Distinct(eventList);
        }
        foreach (var item in itemList)
        {
            // Different first key parts may resolve to one actor name, so the check is made on the
            // resolved name and a member gets a single row.
            var actor = NameManager.GetActorName(Part(item.key, 0));
            if (!unlockedNameList.Contains(actor)) unlockedNameList.Add(actor);
        }
        selectColor = AlarmColors.Selection();
    }

    /// <summary>Defaults for a new alarm: the first owned clip, no repeat days.</summary>
    public void InitDefault()
    {
        // Relies on Start having filled itemList. With no owned clip the names keep their earlier
        // values and only a warning is logged.
        if (itemList.Count > 0)
        {
            currentSoundName = itemList[0].key;
            currentIdolName = Part(currentSoundName, 0);
        }
        else
        {
            Log.Warning("[AlarmOptionControl::InitDefault] please re-check itemList count = 0");
        }
        currentSoundLabel.Text = currentSoundName.Length == 0 ? "" : NameManager.GetFullNameString(currentSoundName);
        repeatDay = new bool[7];
        currentMemberLabel.Text = currentIdolName.Length == 0 ? "" : NameManager.GetThaiName(currentIdolName);
        currentRepeatLabel.Text = GetDayString(repeatDay);
    }

    /// <summary>The choices of an existing alarm.</summary>
    public void SetLoadedValue(LumoAlarmEntry alarmEntry)
    {
        ArgumentNullException.ThrowIfNull(alarmEntry);
        // The key is taken as stored, even when the clip is not among the owned ones; the clip
        // list then shows no row as chosen.
        currentSoundName = alarmEntry.voiceFileName;
        currentSoundLabel.Text = NameManager.GetFullNameString(currentSoundName);
        currentIdolName = Part(currentSoundName, 0);
        currentMemberLabel.Text = NameManager.GetThaiName(currentIdolName);
        repeatDay = new bool[7];
        // Stored days count only when the alarm repeats. A day number outside 0 to 6 is skipped,
        // since it would index past the seven slots.
        if (alarmEntry.isRepeat)
            foreach (var day in alarmEntry.repeatDays)
                if ((int)day is >= 0 and < 7) repeatDay[(int)day] = true;
        currentRepeatLabel.Text = GetDayString(repeatDay);
    }

    public string GetCurrentSoundName() => currentSoundName;

    /// <summary>
    /// Hands out the live array, not a copy. Writing to it changes the choice without refreshing
    /// the summary label.
    /// </summary>
    public bool[] GetAllRepeat() => repeatDay;

    public bool CheckIsRepeat() => repeatDay.Any(d => d);

    /// <inheritdoc cref="AlarmDayNames.GetDayString"/>
    public static string GetDayString(IReadOnlyList<bool> days) => AlarmDayNames.GetDayString(days);

    public void ShowMemberList()
    {
        OpenPage(NameManager.GetThaiName(currentIdolName.Length == 0 ? "" : currentIdolName));
        pageNameLabel.Text = kFilterPageTitles[1];
        CreateMemberList();
    }

    public void ShowSoundList()
    {
        OpenPage(kFilterPageTitles[0]);
        CreateSoundList("");
    }

    public void ShowRepeatList()
    {
        OpenPage(kRepeatTitle);
        CreateRepeatList();
    }

    public void ShowFilterList()
    {
        OpenPage(kFilterTitle);
        CreateFilterList();
    }

    /// <summary>
    /// Only hides the page. The rows stay in listItem until BuildRows next replaces them.
    /// </summary>
    public void HideList()
    {
        listPage.Visible = false;
        ShownList = null;
    }

    /// <summary>Closes the list page; true when one was open (Escape closes it before it leaves the screen).</summary>
    public bool CloseTopmost()
    {
        if (!listPage.Visible) return false;
        HideList();
        return true;
    }

    /// <summary>
    /// Called from a member row's click. One member can stand for several character names, so the
    /// clips are filtered by a list of them. The chosen clip stays as it was until a clip row is
    /// clicked.
    /// </summary>
    public void SetMemberName(string member)
    {
        currentIdolName = member;
        currentMemberLabel.Text = NameManager.GetThaiName(member);
        pageNameLabel.Text = currentMemberLabel.Text;
        CreateSoundList(NameManager.GetCharacterNameList(member));
    }

    public void SetSoundName(AlarmOptionCardControl row)
    {
        ArgumentNullException.ThrowIfNull(row);
        // A row that carries no clip has the ID -1 and is ignored, as is a position beyond the
        // list.
        if (row.thisSoundID < 0 || row.thisSoundID >= itemList.Count) return;
        currentSoundName = itemList[row.thisSoundID].key;
        currentSoundLabel.Text = NameManager.GetFullNameString(currentSoundName);
        // The member follows the clip, so picking from the unfiltered list also updates the member
        // summary.
        currentIdolName = NameManager.GetActorName(Part(currentSoundName, 0));
        currentMemberLabel.Text = NameManager.GetThaiName(currentIdolName);
        // Makes the toggles work as a single choice. Rows are compared by reference, so only the
        // clicked one stays marked even if two share a key.
        foreach (var other in listItem) other.SetOn(ReferenceEquals(other, row));
        // Not awaited, so the click returns at once; whoever needs the end of the download and
        // decoding, or their failure, can await Preview.
        Preview = LoadSound(row);
    }

    /// <summary>
    /// The day must be 0 to 6, or the array access throws. The select-all switch is left alone
    /// here; CreateRepeatList works it out when the page is next built.
    /// </summary>
    public void SetRepeatDay(int day)
    {
        repeatDay[day] = true;
        currentRepeatLabel.Text = GetDayString(repeatDay);
    }

    public void RemoveRepeatDay(int day)
    {
        repeatDay[day] = false;
        currentRepeatLabel.Text = GetDayString(repeatDay);
        // With one day off the switch can no longer stand for all seven.
        CancelSelectAll();
    }

    /// <summary>Turns the select-all switch off without touching the days.</summary>
    public void CancelSelectAll() => selectAllToggle.SetStartValue(false);

    /// <summary>The select-all switch moved: every weekday row follows it.</summary>
    public void SetSelectAll()
    {
        var on = selectAllToggle.isOn;
        foreach (var row in listItem.Where(r => r.cardType == OptionCardType.Repeat))
        {
            row.SetOn(on);
            if (on) SetRepeatDay(row.thisDayOrder);
            else
            {
                // Written directly because RemoveRepeatDay would also set the switch that is being
                // handled here.
                repeatDay[row.thisDayOrder] = false;
                currentRepeatLabel.Text = GetDayString(repeatDay);
            }
        }
    }

    public void ApplyFilter(int order)
    {
        switch (order)
        {
            case 0:
                pageNameLabel.Text = kFilterPageTitles[0];
                CreateSoundList("");
                break;
            case 1:
                pageNameLabel.Text = kFilterPageTitles[1];
                CreateMemberList();
                break;
            default:
                pageNameLabel.Text = kFilterPageTitles[2];
                CreateEventList();
                break;
        }
    }

    public void SetEventName(int order)
    {
        // The order is the row's position in the collection list; -1, the value of a row without
        // one, is refused.
        if (order < 0 || order >= eventKey.Count) return;
        pageNameLabel.Text = eventList[order];
        CreateSoundList(eventKey[order]);
    }

    public void CreateMemberList()
    {
        // Passing null for the total leaves that label as the previous page had it. The rows show
        // an arrow in place of the toggle, because a click leads on to the member's clips.
        BuildRows(OptionCardType.Member, orderByName: true, showTotal: null, showSelectAll: false,
            unlockedNameList.Select(name =>
            {
                var row = new AlarmOptionCardControl(this, OptionCardType.Member, name, NameManager.GetThaiName(name)) { thisIdol = name };
                row.SetOn(string.Equals(name, currentIdolName, StringComparison.Ordinal));
                row.frameImg.Visible = false;
                row.thisToggle.Visible = false;
                row.iconNext.Visible = true;
                return row;
            }));
    }

    public void CreateSoundList(string filter) => CreateSoundList([filter]);

    public void CreateSoundList(IReadOnlyList<string> filters)
    {
        ArgumentNullException.ThrowIfNull(filters);
        // Covers all owned items in list order, so an index returned by the match is also a valid
        // thisSoundID.
        var keys = itemList.Select(i => i.key).ToList();
        // Decides whether the owned/total count is shown. [""] and an empty list count as
        // unfiltered; ["x", ""] does not.
        var unfiltered = filters.Count == 0 || filters.All(f => f.Length == 0);
        var rows = ClipKeyMatch.Match(keys, filters.Count == 0 ? [""] : filters).Select(index =>
        {
            var text = NameManager.GetFullNameString(keys[index]);
            // The display text doubles as the widget name because the list sorts by name.
            var row = new AlarmOptionCardControl(this, OptionCardType.Sound, text, text) { thisSoundID = index };
            row.SetOn(string.Equals(keys[index], currentSoundName, StringComparison.Ordinal));
            return row;
        }).ToList();
        BuildRows(OptionCardType.Sound, orderByName: true, showTotal: unfiltered, showSelectAll: false, rows);
    }

    public void CreateRepeatList()
    {
        BuildRows(OptionCardType.Repeat, orderByName: false, showTotal: false, showSelectAll: true,
            Enumerable.Range(0, 7).Select(day =>
            {
                var row = new AlarmOptionCardControl(this, OptionCardType.Repeat, "day" + day, AlarmDayNames.RowTexts[day]) { thisDayOrder = day };
                row.SetOn(repeatDay[day]);
                return row;
            }));
        // Derived from the days themselves, so an alarm loaded with all seven set opens with the
        // switch on.
        selectAllToggle.SetStartValue(repeatDay.All(d => d));
    }

    public void CreateFilterList()
    {
        BuildRows(OptionCardType.Filter, orderByName: false, showTotal: false, showSelectAll: false,
            allFilter.Select((name, order) => Opener(OptionCardType.Filter, "filter" + order, name, order)));
    }

    public void CreateEventList()
    {
        BuildRows(OptionCardType.Event, orderByName: false, showTotal: false, showSelectAll: false,
            eventList.Select((name, order) => Opener(OptionCardType.Event, "event" + order, name, order)));
    }

    /// <summary>Fetches the row's clip files into the vault (photo, voice, video), showing the row's indicator meanwhile.</summary>
    public Task DownloadFile(AlarmOptionCardControl row)
    {
        ArgumentNullException.ThrowIfNull(row);
        // Read before the download starts, so the fetch keeps its key even if itemList changes
        // meanwhile. A row without a clip ID throws here.
        var key = itemList[row.thisSoundID].key;
        var cancel = new CancellationTokenSource();
        row.currentCancel = cancel;
        row.currentCour = Fetch(row, key, cancel.Token);
        return row.currentCour;
    }

    /// <summary>Stops the row's download and removes what it left behind.</summary>
    public void CancelDownload(AlarmOptionCardControl row)
    {
        ArgumentNullException.ThrowIfNull(row);
        // Cancelling only signals the task. The indicator is hidden below without waiting for it,
        // and Fetch hides it again when it ends.
        row.currentCancel?.Cancel();
        DeleteFile(row);
        row.loading.Visible = false;
    }

    /// <summary>Deletes the row's temporary download files; what reached the vault stays.</summary>
    public void DeleteFile(AlarmOptionCardControl row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var key = itemList[row.thisSoundID].key;
        foreach (var ext in new[] { ".png", ".mp3" })
        {
            var path = Path.Combine(DataManager.PersistentDataPath, "data", key + ext);
            if (File.Exists(path)) File.Delete(path);
        }
    }

    private async Task Fetch(AlarmOptionCardControl row, string key, CancellationToken ct)
    {
        row.loading.Visible = true;
        try
        {
            // Without a service client nothing is fetched and the task ends normally. A cancelled
            // download also ends normally, so LoadSound goes on to decoding; other exceptions
            // reach the awaiting caller once the indicator is hidden.
            if (ServiceClient() is { } core) await CardMediaFetch.Fetch(core, key, CardMediaKinds.Photo | CardMediaKinds.Voice | CardMediaKinds.Video, cancellation: ct);
        }
        catch (OperationCanceledException)
        {
            Log.Info("[AlarmOptionListControl] download of {0} cancelled", key);
        }
        finally
        {
            row.loading.Visible = false;
        }
    }

    private async Task LoadSound(AlarmOptionCardControl row)
    {
        var key = itemList[row.thisSoundID].key;
        // Only the voice file is tested, as the preview needs nothing else, but a download brings
        // the photo and video too.
        if (!DataManager.HasVaultFile(VaultKind.Sound, key)) await DownloadFile(row);
        AudioClip? clip = null;
        await DataManager.DecodingSound(key, c => clip = c);
        // Stopped only after the new clip is decoded, so the old preview plays on during a
        // download. If decoding gives no clip, the old one still stops and nothing replaces it.
        mPreviewPlayer?.Stop();
        if (clip is null || Runtime is not { } runtime) return;
        mPreviewPlayer = runtime.Audio.PlayOneShot(clip);
    }

    /// <summary>
    /// Makes rows that lead to another list. The order goes into thisFilterOrder for filters and
    /// collections alike, and the click hands it back to ApplyFilter or SetEventName.
    /// </summary>
    private AlarmOptionCardControl Opener(OptionCardType type, string name, string text, int order)
    {
        var row = new AlarmOptionCardControl(this, type, name, text) { thisFilterOrder = order };
        row.frameImg.Visible = false;
        return row;
    }

    /// <summary>
    /// Leaves ShownList and the rows untouched, so a Create method must follow or the page shows
    /// the previous list under the new title.
    /// </summary>
    private void OpenPage(string title)
    {
        listPage.Visible = true;
        // Above the rest of the setup screen (its save button), not only above the summary rows.
        BringToFront();
        listPage.BringToFront();
        pageNameLabel.Text = title;
    }

    private void BuildRows(OptionCardType type, bool orderByName, bool? showTotal, bool showSelectAll, IEnumerable<AlarmOptionCardControl> rows)
    {
        // Often reached from the click of a row that is destroyed here, so a row must do nothing
        // more after calling the list.
        foreach (var row in listItem) row.Destroy();
        listItem.Clear();
        listGroup.OrderByName = orderByName;
        listGroup.NameComparer = StringComparer.Ordinal;
        // The sequence may be lazy and creates its rows as it is walked, so it must be enumerated
        // only once; a second pass would make new rows that are not in the list.
        foreach (var row in rows)
        {
            row.thisToggle.Mark.Color = selectColor;
            listGroup.AddItem(row);
            listItem.Add(row);
        }
        // The same scroll list serves all pages, so without this a short list could open at the
        // offset left by a long one.
        listGroup.ScrollOffset = 0;
        if (showTotal is { } total) totalNumLabel.Visible = total;
        selectAllToggle.Visible = showSelectAll;
        selectAllLabel.Visible = showSelectAll;
        ShownList = type;
    }

    /// <summary>
    /// Rows are 140 high at steps of 160: indexes 0, 1 and 2 start at 0, 160 and 320, and the last
    /// ends at 460, inside the 480 of the container. The value ends at 890, just before the arrow
    /// at 900.
    /// </summary>
    private static (Button Button, Label Value) SummaryRow(Widget parent, int index, string caption, string buttonName, string labelName)
    {
        var button = parent.Add(new Button("", buttonName) { Colors = ButtonColors.From(AppLook.Card) }.Place(0, index * 160, 1000, 140));
        button.Background.CornerRadius = 30;
        button.Add(Ui.Text(caption, buttonName + "Caption", 46, AppLook.AccentSoft, align: HorizontalAlignment.Left).Place(40, 0, 300, 140));
        var value = button.Add(Ui.Text("", labelName, 46, AppLook.Text, align: HorizontalAlignment.Right).Place(330, 0, 560, 140));
        value.ShrinkToFit = true;
        value.MinFontSize = 30;
        button.Add(Ui.Text(">", buttonName + "Arrow", 52, AppLook.AccentSoft).Place(900, 0, 80, 140));
        return (button, value);
    }

    /// <summary>
    /// For the key a-b-c, index 1 gives b; for a key with no dash it gives an empty string instead
    /// of throwing.
    /// </summary>
    private static string Part(string key, int index)
    {
        var parts = key.Split('-');
        return index < parts.Length ? parts[index] : "";
    }

    private static void Distinct(List<string> list)
    {
        // Distinct is lazy, so the result must be copied before the list is cleared, or nothing
        // would be left to add. The list is refilled in place because the callers' fields are
        // read-only.
        var kept = list.Distinct(StringComparer.Ordinal).ToList();
        list.Clear();
        list.AddRange(kept);
    }
}
