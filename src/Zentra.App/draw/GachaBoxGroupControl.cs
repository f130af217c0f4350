/*
 * Runs the draw scene around one chosen collection. OnLoad reads its key from the preferences,
 * looks it up and builds the box, or shows a notice when there is none. The box's buttons come
 * back through DrawOneGacha and DrawTenGacha to Draw, which compares price and balance and then
 * opens either the popup for missing gems or the box-opening page. The selection part, boxGroup,
 * is hidden once a draw has started.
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
/// The draw scene "4_1GachaMain": the box chosen on the catalogue with its prices and odds, the gem balance, the gem
/// check before a draw (the gem shop when gems are short), the event popups and the box-opening page. Frame thread only.
/// </summary>
public sealed class GachaBoxGroupControl : Widget
{
    /// <summary>The preference that holds the key of the collection chosen on the catalogue.</summary>
    public const string GachaKeyPreference = "gachaKey";

    /// <summary>The balance label; the box-opening page updates it by this name after each draw.</summary>
    public const string GemLabelName = "gemNumLabel";

    public readonly Widget boxGroup;
    public readonly GachaBoxOpenControl boxControl;
    public readonly NotEnoughGemPopUpControl notEnoughGemPopUp;
    public readonly GachaOddsPanel oddsPanel;
    public readonly Label gemText;
    public readonly Button backButton;
    public readonly Button historyButton;
    public readonly Label missingLabel;
    public readonly EventPopupControl dailyInfo;
    /// <summary>
    /// Created only when the chosen collection was found, so it can be null, unlike dailyInfo.
    /// </summary>
    public EventPopupControl? gachaInfo;
    public GachaBoxControl? thisBox;
    public int boxID;

    private readonly GachaContext mContext;

    public GachaBoxGroupControl(GachaContext? context = null) : base(nameof(GachaBoxGroupControl))
    {
        mContext = context ?? GachaContext.Default;
        var texts = Texts.Current;
        this.Stretch();
        boxGroup = Add(new Widget("BoxSelect").Stretch());
        backButton = boxGroup.Add(Ui.SecondaryButton(texts[TextKey.Back], "BackButton").Place(50, 70, 220, 100));
        backButton.Clicked += () => ChangeScene.To(Runtime!, SceneNames.GachaList);
        historyButton = boxGroup.Add(Ui.SecondaryButton(texts[TextKey.DrawHistoryEntry], "HistoryButton").Place(760, 70, 270, 100));
        historyButton.Clicked += () => ChangeScene.To(Runtime!, SceneNames.DrawHistory);
        var balance = boxGroup.Add(new Panel(AppLook.Card, "BalanceCard") { CornerRadius = 36 }.Place(60, 220, 960, 170));
        balance.Add(new GemIcon("BalanceGem").Place(40, 30, 110, 110));
        balance.Add(Ui.Text(texts[TextKey.GemBalanceCaption], "BalanceCaption", 40, AppLook.TextMuted, align: HorizontalAlignment.Left).Place(190, 20, 500, 60));
        gemText = balance.Add(Ui.Text("0", GemLabelName, 72, AppLook.Text, bold: true, align: HorizontalAlignment.Left).Place(190, 70, 700, 90));
        missingLabel = boxGroup.Add(Ui.Text(texts[TextKey.DrawNoBoxes], "MissingBox", AppLook.BodySize, AppLook.TextMuted, wrap: true).Center(900, 200, anchorY: 0, offsetY: 800));
        missingLabel.Visible = false;
        // The opening page is handed boxGroup, the part that Draw hides, while being its sibling
        // and not its child; otherwise hiding the selection would hide the page as well.
        boxControl = Add(new GachaBoxOpenControl(mContext, boxGroup));
        oddsPanel = Add(new GachaOddsPanel());
        notEnoughGemPopUp = Add(new NotEnoughGemPopUpControl());
        dailyInfo = Add(new EventPopupControl(mContext, null));
    }

    /// <summary>The collection whose box is shown; none when the chosen key is not in the catalogue.</summary>
    public LumoItemCollection? Collection { get; private set; }

    protected override void OnLoad()
    {
        base.OnLoad();
        boxID = 0;
        var key = Runtime!.Preferences.GetString(GachaKeyPreference, "");
        Collection = LumoItemCollection.GetLumoItemCollectionByKey(key);
        if (Collection is not null)
        {
            CreateBox();
            // Added during loading because the collection key is not known in the constructor.
            gachaInfo = Add(new EventPopupControl(mContext, key));
        }
        else missingLabel.Visible = true;
        notEnoughGemPopUp.HidePopup();
        // The label starts at "0" from the constructor, so the real balance has to be written
        // here.
        UpdateGemPointText();
    }

    /// <summary>
    /// Needs a non-null Collection, which OnLoad checks before the call. An earlier box is
    /// destroyed first, so repeated calls leave one box.
    /// </summary>
    public void CreateBox()
    {
        thisBox?.Destroy();
        // The offset is the box's top edge, 450, plus half its height of 1120, so it reaches from
        // 450 to 1570, below the balance card that ends at 390.
        thisBox = boxGroup.Add(new GachaBoxControl().Center(960, 1120, anchorY: 0, offsetY: 450 + 560));
        thisBox.Scale = new SKPoint(1, 1);
        thisBox.BoxSetup(Collection!);
        Log.Info("BoxCreated");
    }

    /// <summary>Shows the holder's gem balance.</summary>
    public void UpdateGemPointText() =>
        gemText.Text = (GachaContext.Holder(Runtime!).profile?.gem ?? 0).ToString(CultureInfo.InvariantCulture);

    public void ShowOdds()
    {
        // With no collection found there are no odds to show, and the call does nothing.
        if (Collection is { } collection) oddsPanel.Show(collection);
    }

    public void DrawOneGacha(LumoItemCollection box) => Draw(box, LumoGachaponKeyEnum.Gachapon1Item);

    public void DrawTenGacha(LumoItemCollection box) => Draw(box, LumoGachaponKeyEnum.Gachapon10Item);

    /// <summary>Reloads the draw scene.</summary>
    public void DrawAgain() => Runtime!.Scenes.Load(SceneNames.GachaMain);

    public void ShowGemNotEnoughPopup(int price, int gems)
    {
        Log.Info("NotEnoughGem");
        notEnoughGemPopUp.ShowPopUp(price, gems);
    }

    private void Draw(LumoItemCollection box, LumoGachaponKeyEnum key)
    {
        // A draw still running makes further requests void, so a quick second tap does not start
        // another one.
        if (boxControl.IsDrawing) return;
        // Every key other than Gachapon1Item is priced as ten draws, so a further kind of draw
        // would need its own case here and at the start below.
        var price = key == LumoGachaponKeyEnum.Gachapon1Item ? box.price : box.price10;
        var gems = GachaContext.Holder(Runtime!).profile?.gem ?? 0;
        // An exact balance is enough: with a price of 100, 100 gems start the draw and 99 open the
        // popup. A missing profile counts as 0 gems, so any price above 0 ends in the popup.
        if (gems < price)
        {
            ShowGemNotEnoughPopup(price, gems);
            return;
        }
        if (key == LumoGachaponKeyEnum.Gachapon1Item) boxControl.StartDrawOneGacha(box);
        else boxControl.StartDrawTenGacha(box);
        // Reached only when a draw was started, so a user short of gems keeps the box and its
        // buttons in view behind the popup.
        boxGroup.Visible = false;
    }
}
