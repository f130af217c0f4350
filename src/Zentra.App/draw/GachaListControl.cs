/*
 * Builds the box catalogue page from the collections that LumoItemCollection holds. The
 * constructor lays out the fixed widgets and wires the buttons; loading the page then settles
 * whether the tabs are needed and starts the first list, the ordinary boxes. Each tab tap goes
 * through the same rebuild, CreateGachaList, which replaces the cards instead of filtering those
 * on screen. The cards now shown are tracked in allCard, so a rebuild knows what to remove.
 */
using System.Globalization;
using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Draw;

/// <summary>
/// The prize-box catalogue: every collection of the catalogue as a banner card, ordinary boxes under one tab and
/// special boxes under the other; the tabs go when there are no special boxes. Frame thread only.
/// </summary>
public sealed class GachaListControl : Widget
{
    public readonly ScrollList cardGroup;
    public readonly Widget tabBtnGroup;
    public readonly Button normalTab;
    public readonly Button specialTab;
    public readonly Button backButton;
    public readonly Label emptyLabel;
    public List<GachaSelectCardControl> allCard = [];

    /// <summary>
    /// The tab row spans 240 to 370, so a list top of 420 leaves a gap of 50 below it. Without
    /// tabs, 220 still clears the back button, which ends at 170.
    /// </summary>
    private const float ListTop = 420, ListTopWithoutTabs = 220;
    private readonly GachaContext mContext;

    public GachaListControl(GachaContext? context = null) : base(nameof(GachaListControl))
    {
        mContext = context ?? GachaContext.Default;
        var texts = Texts.Current;
        this.Stretch();
        backButton = Add(Ui.SecondaryButton(texts[TextKey.Back], "BackButton").Place(50, 70, 220, 100));
        backButton.Clicked += () => ChangeScene.To(Runtime!, SceneNames.MainPage);
        Add(Ui.Text(texts[TextKey.DrawCatalogueTitle], "Title", AppLook.HeadingSize, AppLook.Text, bold: true).Center(600, 100, anchorY: 0, offsetY: 120));
        tabBtnGroup = Add(new Widget("TabGroup").Place(60, 240, 960, 130));
        normalTab = tabBtnGroup.Add(Ui.SecondaryButton(texts[TextKey.DrawNormalTab], "NormalTab").Place(0, 0, 470, 120));
        specialTab = tabBtnGroup.Add(Ui.SecondaryButton(texts[TextKey.DrawSpecialTab], "SpecialTab").Place(490, 0, 470, 120));
        normalTab.Clicked += () => ShowNormalGachaList(true);
        specialTab.Clicked += () => ShowSpecialGachaList(true);
        cardGroup = Add(new ScrollList("CardGroup") { Spacing = 36, OrderByName = true }.Stretch(60, ListTop, 60, 40));
        emptyLabel = Add(Ui.Text(texts[TextKey.DrawNoBoxes], "EmptyLabel", AppLook.BodySize, AppLook.TextMuted, wrap: true).Center(900, 200, anchorY: 0, offsetY: 700));
        emptyLabel.Visible = false;
    }

    /// <summary>Whether the special tab is the one shown.</summary>
    public bool ShowingSpecial { get; private set; }

    protected override void OnLoad()
    {
        base.OnLoad();
        CheckShowTab();
        StartStep(ct => CreateGachaList(false, ct));
    }

    /// <summary>
    /// A false toggle does nothing, so switching a tab off starts no rebuild.
    /// </summary>
    public void ShowNormalGachaList(bool toggle)
    {
        if (toggle) StartStep(ct => CreateGachaList(false, ct));
    }

    public void ShowSpecialGachaList(bool toggle)
    {
        if (toggle) StartStep(ct => CreateGachaList(true, ct));
    }

    /// <summary>Ordinary boxes have the type "normal" or none; any other type is special.</summary>
    public static bool IsSpecial(LumoItemCollection collection) => collection.collectionType is not ("normal" or "");

    /// <summary>
    /// Counts the collections IsSpecial accepts; at zero it hides the tab row and lifts the list
    /// from 420 to 220 to use the freed space.
    /// </summary>
    public void CheckShowTab()
    {
        var special = LumoItemCollection.AllItemCollections().Count(IsSpecial);
        Log.Info("SpecialCount " + special.ToString(CultureInfo.InvariantCulture));
        if (special > 0) return;
        Log.Info("No Special Item Hide Tab");
        tabBtnGroup.Visible = false;
        cardGroup.Stretch(60, ListTopWithoutTabs, 60, 40);
    }

    /// <summary>
    /// Nothing is awaited until the closing delay, so the old cards go and the new ones arrive in
    /// one uninterrupted run, and cancellation can only take effect once the list is complete.
    /// </summary>
    public async Task CreateGachaList(bool isSpecial, CancellationToken cancellation)
    {
        ShowingSpecial = isSpecial;
        normalTab.Colors = isSpecial ? Ui.Secondary : AppLook.PrimaryButton;
        specialTab.Colors = isSpecial ? AppLook.PrimaryButton : Ui.Secondary;
        // Clearing allCard alone would leave the previous tab's cards in cardGroup, mixed with the
        // new ones.
        foreach (var card in allCard) card.Destroy();
        allCard = [];
        foreach (var collection in LumoItemCollection.AllItemCollections().Where(c => IsSpecial(c) == isSpecial))
        {
            var card = cardGroup.AddItem(new GachaSelectCardControl());
            card.Scale = new SKPoint(1, 1);
            card.CardSetup(collection.key, collection.title, collection.createdOn, collection.price);
            allCard.Add(card);
        }
        // Set on each rebuild, in both directions: an empty tab shows the label, and moving to a
        // filled one hides it again.
        emptyLabel.Visible = allCard.Count == 0;
        await Runtime!.Loop.Delay(TimeSpan.FromSeconds(0.01), cancellation);
    }
}
