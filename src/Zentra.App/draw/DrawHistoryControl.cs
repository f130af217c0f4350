/*
 * Shows the user's past draws as a list that grows by one page at a time. OnLoad starts LoadPage
 * for page 1, and the "more" button starts it again for the next. Each call fetches through
 * DrawHistoryAPI, appends to entries and to the visible list, and advances mNextPage on success
 * only. Row and CardNames are static and turn one entry into its widget without touching the
 * screen's state.
 */
using System.Globalization;
using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Screens.Text;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Draw;

/// <summary>
/// The user's own draws as the service recorded them, newest first, a page at a time: when, which box, the cards
/// won (new ones marked), the gems spent and the gems returned for duplicates. Frame thread only.
/// </summary>
public sealed class DrawHistoryControl : Widget
{
    public const float RowWidth = 960, RowHeight = 300;

    public readonly ScrollList list;
    public readonly Button backButton;
    public readonly Button moreButton;
    public readonly Label messageLabel;
    public readonly LoadingDotControl loading;
    public readonly List<DrawHistoryEntry> entries = [];

    private readonly GachaContext mContext;
    /// <summary>
    /// Counted from 1 and raised only after a page arrived, so a failed page is asked for again and
    /// not skipped.
    /// </summary>
    private int mNextPage = 1;

    public DrawHistoryControl(GachaContext? context = null) : base(nameof(DrawHistoryControl))
    {
        mContext = context ?? GachaContext.Default;
        var texts = Texts.Current;
        this.Stretch();
        backButton = Add(Ui.SecondaryButton(texts[TextKey.Back], "BackButton").Place(50, 70, 220, 100));
        backButton.Clicked += () => ChangeScene.To(Runtime!, SceneNames.GachaMain);
        Add(Ui.Text(texts[TextKey.DrawHistoryTitle], "Title", AppLook.HeadingSize, AppLook.Text, bold: true).Center(640, 100, anchorY: 0, offsetY: 120));
        list = Add(new ScrollList("HistoryList") { Spacing = 24 }.Stretch(60, 230, 60, 200));
        moreButton = Add(Ui.SecondaryButton(texts[TextKey.DrawHistoryMore], "MoreButton").Center(500, 120, anchorY: 1, offsetY: -100));
        moreButton.Visible = false;
        moreButton.Clicked += () => StartStep(LoadPage);
        messageLabel = Add(Ui.Text("", "MessageLabel", AppLook.BodySize, AppLook.TextMuted, wrap: true).Center(900, 260, anchorY: 0, offsetY: 700));
        messageLabel.Visible = false;
        loading = Add(new LoadingDotControl("", "loading") { Visible = false });
    }

    /// <summary>Ends when the page asked for last has been shown.</summary>
    public Task Loaded { get; private set; } = Task.CompletedTask;

    protected override void OnLoad()
    {
        base.OnLoad();
        Loaded = StartStep(LoadPage);
    }

    /// <summary>Fetches the next older page and appends its draws.</summary>
    public async Task LoadPage(CancellationToken cancellation)
    {
        // Without a client nothing is requested and the screen stays as it is.
        if (mContext.XCore() is not { } core) return;
        loading.Visible = true;
        // Hidden during the request because mNextPage has not moved yet: a second tap would fetch
        // the same page and list its draws twice.
        moreButton.Visible = false;
        // Filled by the completion callback during the await. If the callback is not called it
        // stays null, which the check below treats as a failure.
        IWSResponse? response = null;
        await DrawHistoryAPI.List(core, mNextPage, r => response = r, cancellation);
        loading.Visible = false;
        // One pattern covers no response, a response of another type and one whose success is
        // false.
        if (response is not DrawHistoryResponse { success: true } page)
        {
            Log.Error("[DrawHistoryControl::LoadPage] " + response?.ErrorsString());
            messageLabel.Text = Texts.Current.Format(TextKey.DrawHistoryLoadFailed, response?.ErrorsString() ?? "");
            messageLabel.Visible = true;
            // After a failure this button serves as the retry, because mNextPage still names the
            // page that failed.
            moreButton.Visible = true;
            return;
        }
        mNextPage++;
        foreach (var entry in page.draws)
        {
            entries.Add(entry);
            list.AddItem(Row(entry, Runtime!.Clock.LocalZone));
        }
        messageLabel.Text = Texts.Current[TextKey.DrawHistoryEmpty];
        // Judged by all draws listed so far, not by this page, so an empty later page does not
        // claim an empty history. It also hides the error of an earlier failed try.
        messageLabel.Visible = entries.Count == 0;
        moreButton.Visible = page.hasMore;
    }

    /// <summary>One draw as a row: local date and time, box, cards, gems.</summary>
    public static Widget Row(DrawHistoryEntry entry, TimeZoneInfo zone)
    {
        var row = new Panel(AppLook.Card, "Draw" + entry.id) { CornerRadius = 30 }.Place(0, 0, RowWidth, RowHeight);
        // ConvertTimeFromUtc rejects a local time, so the value is marked as UTC first; this
        // relabels it without shifting the clock. In a zone at UTC+7, 18:30 on the 4th becomes
        // 01:30 on the 5th.
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(entry.createdOn, DateTimeKind.Utc), zone);
        row.Add(Ui.Text(local.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), "When", 34, AppLook.TextMuted, align: HorizontalAlignment.Left).Place(36, 20, 420, 56));
        // A draw recorded without a title shows its collection key instead.
        var title = entry.collectionTitle.Length > 0 ? entry.collectionTitle : entry.collectionKey;
        row.Add(Ui.Text(title, "Box", 42, AppLook.Text, bold: true, align: HorizontalAlignment.Right).Place(440, 18, 484, 60));
        // The text receives the card count, the gems paid and the gems returned, in this order.
        row.Add(Ui.Text(Texts.Current.Format(TextKey.DrawHistoryLine, entry.gachaItems.Count, entry.paidGem, entry.compensateGem), "Gems", 36,
            AppLook.Text, align: HorizontalAlignment.Left).Place(36, 86, 888, 56));
        row.Add(Ui.Text(CardNames(entry), "Cards", 32, AppLook.TextMuted, align: HorizontalAlignment.Left, wrap: true).Place(36, 150, 888, 130));
        return row;
    }

    /// <summary>The won cards by display name, new ones marked; an id the catalogue does not know stands as "?".</summary>
    public static string CardNames(DrawHistoryEntry entry) =>
        string.Join(", ", entry.gachaItems.Select(i =>
            (LumoItem.GetLumoItemByID(i.itemID) is { } item ? NameManager.GetFullNameString(item.key) : "?") + (i.isNewItem ? " (NEW)" : "")));
}
