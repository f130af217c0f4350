/*
 * Runs the gem shop screen, from listing the products to reporting how a purchase ended. OnLoad
 * subscribes to the purchase service, starts CreateGemList and retries pending purchases. A card's
 * click arrives at PurchaseIAP, which raises mPurchasing and the progress overlay, then starts
 * _PurchaseIAP, where GemPurchaseFlow does the work. The outcome goes to LastOutcome, the balance
 * label and ShowMessage. Credits for earlier purchases come in separately through the service's
 * event. Balance and products are read from the context's profile, so a profile reload has to come
 * before a label update.
 */
using LumoReminderServer.IAP;
using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Draw;

/// <summary>
/// The gem shop: the balance, one card per product, the blocking progress overlay while a purchase runs, and a
/// message that says how each purchase ended. The sequence itself is <see cref="GemPurchaseFlow"/>. Frame thread only.
/// </summary>
public sealed class BuyGemListControl : Widget
{
    /// <summary>
    /// Equals the width given to mMessageText in the constructor. ShowMessage measures the wrapped
    /// text with it, so a different label width would make the measured height wrong.
    /// </summary>
    private const float MessageTextWidth = 854;

    public List<GemPack> gemPack = [];
    public List<IAPItem> allProduct = [];
    /// <summary>
    /// CreateGemList calls this once per product, so a replacement takes effect at the next listing
    /// and leaves existing cards alone.
    /// </summary>
    public Func<BuyGemCardControl> gemListPrefab;
    public readonly ScrollGrid listGroup;
    public readonly Label currentGemText;
    public Widget? loading;
    public List<BuyGemCardControl> listItem = [];
    public readonly GemShopProgress progressDialog;
    public int gemPoint;
    public SKColor btnColor = AppLook.Accent;

    private readonly GemShopContext mContext;
    private readonly TextTable mTexts;
    private readonly Label mEmpty;
    private readonly Panel mMessagePanel;
    private readonly Label mMessageText;
    private readonly Panel mMessageStripe;
    /// <summary>
    /// True from PurchaseIAP until the finally block of _PurchaseIAP. Meanwhile it blocks a second
    /// purchase, leaving by the back button, and the message for an earlier purchase.
    /// </summary>
    private bool mPurchasing;

    public BuyGemListControl(GemShopContext? context = null) : base(nameof(BuyGemListControl))
    {
        mContext = context ?? GemShopContext.Default;
        mTexts = Texts.Current;
        gemListPrefab = () => new BuyGemCardControl(mContext.Service);
        this.Stretch();

        BackButton = Add(new Button(mTexts[TextKey.Back], "BackButton") { Colors = ButtonColors.From(new SKColor(0x4A, 0x38, 0x78)) }.Place(50, 70, 220, 100));
        BackButton.Label.FontSize = 42;
        BackButton.Clicked += GoBack;
        Add(new Label(mTexts[TextKey.GemShopTitle], "ShopTitle")
        {
            FontSize = AppLook.HeadingSize,
            Bold = true,
            Color = AppLook.Text,
            HorizontalAlignment = HorizontalAlignment.Center,
        }.Center(600, 100, anchorY: 0, offsetY: 120));

        var balance = Add(new Panel(AppLook.Card, "BalanceCard") { CornerRadius = 36 }.Place(60, 230, 960, 220));
        balance.Add(new GemIcon("BalanceGem").Place(50, 45, 130, 130));
        balance.Add(new Label(mTexts[TextKey.GemBalanceCaption], "BalanceCaption") { FontSize = 40, Color = AppLook.TextMuted }.Place(220, 40, 600, 60));
        currentGemText = balance.Add(new Label("0", "CurrentGemText") { FontSize = 88, Bold = true, Color = AppLook.Text }.Place(220, 95, 700, 100));

        listGroup = Add(new ScrollGrid("GemList") { Columns = 2, CellSize = new SKSize(465, 540), Spacing = 30 }.Place(60, 500, 960, 1360));
        mEmpty = Add(new Label(mTexts[TextKey.NoGemPacks], "EmptyText")
        {
            FontSize = AppLook.BodySize,
            Color = AppLook.TextMuted,
            HorizontalAlignment = HorizontalAlignment.Center,
            Wrap = true,
            Visible = false,
        }.Center(900, 140, anchorY: 0, offsetY: 640));

        // The sizes and positions of this panel and its children are only starting values, because
        // ShowMessage lays them out again for each text.
        mMessagePanel = Add(new Panel(new SKColor(0xFA, 0xF7, 0xFC), "MessagePanel") { CornerRadius = 32, Visible = false }.Place(60, 1390, 960, 490));
        mMessageStripe = mMessagePanel.Add(new Panel(AppLook.Accent, "MessageStripe") { CornerRadius = 6, BlocksInput = false }.Place(24, 40, 12, 300));
        mMessageText = mMessagePanel.Add(new Label("", "MessageText")
        {
            FontSize = 40,
            Color = new SKColor(0x24, 0x1B, 0x3A),
            Wrap = true,
            VerticalAlignment = VerticalAlignment.Top,
        }.Place(66, 36, 854, 310));
        MessageOkButton = mMessagePanel.Add(new Button(mTexts[TextKey.Ok], "MessageOk") { Colors = ButtonColors.From(AppLook.Accent) }.Place(670, 370, 250, 90));
        MessageOkButton.Label.FontSize = 42;
        MessageOkButton.Clicked += HideMessage;

        progressDialog = Add(new GemShopProgress { Visible = false });
    }

    public Button BackButton { get; }

    public Button MessageOkButton { get; }

    /// <summary>The message now shown to the user, or none.</summary>
    public string? Message => mMessagePanel.Visible ? mMessageText.Text : null;

    /// <summary>How the last purchase of this screen ended.</summary>
    public GemPurchaseOutcome? LastOutcome { get; private set; }

    /// <summary>Ends when the purchase now running ends (at once when none runs).</summary>
    public Task? CurrentPurchase { get; private set; }

    protected override void OnLoad()
    {
        base.OnLoad();
        var service = mContext.Service();
        // Subscribed before RetryPendingPurchases below, so that a credit raised during the retry
        // already finds its handler.
        service.PendingPurchaseCredited += OnPendingPurchaseCredited;
        // With no registered scene to return to, the button is hidden instead of leading nowhere.
        BackButton.Visible = BackTarget() is not null;
        StartStep(CreateGemList);
        // Opening the shop retries any purchase that was paid but not yet credited.
        service.RetryPendingPurchases();
    }

    protected override void OnUnload()
    {
        // The service is fetched again through the delegate, so the handler is removed only if
        // this yields the same instance as in OnLoad.
        mContext.Service().PendingPurchaseCredited -= OnPendingPurchaseCredited;
        base.OnUnload();
    }

    /// <summary>Lists the holder's products as cards, then shows the balance.</summary>
    public async Task CreateGemList(CancellationToken cancellation)
    {
        // A profile without a product list counts as an empty one, which ends in the "no packs"
        // label instead of an exception.
        var items = mContext.Profile().IAPItems ?? [];
        // The old cards go first, so that calling this again replaces the list rather than
        // doubling it.
        foreach (var card in listItem) card.Destroy();
        listItem = [];
        foreach (var item in items)
        {
            var card = listGroup.AddItem(gemListPrefab());
            card.Scale = new SKPoint(1, 1);
            card.SetPrice(item);
            listItem.Add(card);
        }
        mEmpty.Visible = listItem.Count == 0;
        await Runtime!.Loop.Delay(TimeSpan.FromSeconds(0.01), cancellation);
        UpdateGemPointText();
    }

    /// <summary>
    /// A balance the profile does not have is shown as 0. The invariant culture keeps the number's
    /// form the same under every user locale.
    /// </summary>
    public void UpdateGemPointText() =>
        currentGemText.Text = (mContext.Profile().Gems ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void ShowProgressDialog() => progressDialog.Visible = true;

    public void HideProgressDialog() => progressDialog.Visible = false;

    /// <summary>Starts the purchase of <paramref name="iAPItem"/>; ignored while one runs.</summary>
    public void PurchaseIAP(IAPItem iAPItem)
    {
        if (mPurchasing) return;
        // Flag and overlay are set before the step starts because its finally block clears both.
        // Set afterwards, a step that finished at once would leave the shop blocked.
        mPurchasing = true;
        ShowProgressDialog();
        CurrentPurchase = StartStep(ct => _PurchaseIAP(iAPItem, ct));
    }

    /// <summary>Shows a message; its stripe is green for gems added, amber for a purchase kept for later, pink otherwise.</summary>
    public void ShowMessage(string text, GemPurchaseStage? stage = null)
    {
        // ProfileReloadFailed is green too, since there only the refresh went wrong and not the
        // credit. A call without a stage falls through to the accent colour.
        mMessageStripe.Color = stage switch
        {
            GemPurchaseStage.Completed or GemPurchaseStage.ProfileReloadFailed => new SKColor(0x4C, 0xC3, 0x8A),
            GemPurchaseStage.PostFailed => new SKColor(0xF2, 0xB1, 0x3C),
            _ => AppLook.Accent,
        };
        mMessageText.Text = text;
        // The panel grows with its text and stays on the bottom edge, so a short message covers little of the list.
        using (var block = Zentra.Engine.Rendering.TextLayout.Build(text, mMessageText.FontSize, mMessageText.Bold, MessageTextWidth, wrap: true, ellipsis: false))
        {
            // A block 100 high gives 108 here, puts the button at 36 + 108 + 24 = 168 and makes
            // the panel 288 high. The clamp keeps the panel between 240 and 600, so longer text
            // does not push it further up the screen.
            var textHeight = Math.Clamp(block.Height + 8, 60, 420);
            mMessageText.Size = new SKSize(MessageTextWidth, textHeight);
            mMessageStripe.Size = new SKSize(12, textHeight);
            MessageOkButton.Position = new SKPoint(670, 36 + textHeight + 24);
            var height = 36 + textHeight + 24 + 90 + 30;
            // The top is derived from the fixed bottom edge at 1880: a height of 288 starts at
            // 1592, the largest height of 600 at 1280.
            mMessagePanel.Place(60, 1880 - height, 960, height);
        }
        mMessagePanel.Visible = true;
    }

    public void HideMessage() => mMessagePanel.Visible = false;

    private async Task _PurchaseIAP(IAPItem iAPItem, CancellationToken cancellation)
    {
        HideMessage();
        try
        {
            // Without a client the flow cannot be built, so the purchase ends here as a token
            // failure and is reported like any other outcome.
            if (mContext.XCore() is not { } core)
            {
                LastOutcome = new GemPurchaseOutcome(GemPurchaseStage.TokenFailed, GemShopMessages.TokenFailed(mTexts, ""));
            }
            else
            {
                var flow = new GemPurchaseFlow(core, mContext.Service(), mContext.Profile(), Runtime!.Loop, mTexts);
                LastOutcome = await flow.Run(iAPItem, cancellation);
            }
            if (LastOutcome.Credited) UpdateGemPointText();
            ShowMessage(LastOutcome.Message, LastOutcome.Stage);
        }
        finally
        {
            // In the finally block so that a cancelled or throwing purchase also removes the
            // overlay and lets the user buy or leave again.
            HideProgressDialog();
            mPurchasing = false;
        }
    }

    private void OnPendingPurchaseCredited(PurchaseReceipt receipt)
    {
        // The steps below need the running screen, so a credit that arrives while it is not loaded
        // is left unreported here.
        if (!IsLoaded) return;
        // A product that is no longer in the profile's list is named by its id.
        var title = (mContext.Profile().IAPItems ?? []).FirstOrDefault(i => i.id == receipt.iapID)?.title ?? receipt.iapID;
        StartStep(async ct =>
        {
            // The reload comes first because the label reads the profile. Without a client the
            // label shows the balance already held.
            if (mContext.XCore() is { } core) await mContext.Profile().Reload(core, ct);
            UpdateGemPointText();
            // A running purchase shows its own message when it ends, so this one is dropped rather
            // than shown beneath the overlay.
            if (!mPurchasing) ShowMessage(GemShopMessages.EarlierPurchaseCredited(mTexts, title), GemPurchaseStage.Completed);
        });
    }

    /// <summary>
    /// Picks the remembered scene if it is set, registered and not this shop, which would only lead
    /// back here. Otherwise it takes the main page, or null when that is not registered either.
    /// </summary>
    private string? BackTarget()
    {
        var scenes = Runtime!.Scenes;
        var previous = Runtime.Preferences.GetString("previousScene", "");
        if (previous.Length > 0 && previous != SceneNames.BuyGem && scenes.IsRegistered(previous)) return previous;
        return scenes.IsRegistered(SceneNames.MainPage) ? SceneNames.MainPage : null;
    }

    private void GoBack()
    {
        if (mPurchasing) return;
        if (BackTarget() is { } target) Runtime!.Scenes.Load(target);
    }
}
