/*
 * Tests the gem shop screen by clicking its controls on a headless host and reading back labels,
 * pixels and the backend's balance. OpenShop prepares the session and the store as asked, loads
 * the scene and waits for the balance to appear. A purchase test then clicks a card, waits for the
 * store dialog, answers it and waits for the outcome. The waits drive the app until a condition
 * holds, because the dialog, the backend and the store answer over several frames. Screenshots are
 * saved next to the test binaries for viewing and are not compared.
 */
using LumoReminderServer.IAP;
using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Draw;
using Zentra.App.Platform.Store;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.App.Tests.Fixtures;
using Zentra.App.Tests.Platform.Store;
using Zentra.Engine.Hosting;

namespace Zentra.App.Tests.Draw;

public sealed class GemShopScreenTests : IDisposable
{
    private static readonly string ScreenshotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    private readonly LoopbackBackend mBackend = new();
    private readonly ShopWorld mWorld;
    private readonly HeadlessHost mHost;

    public GemShopScreenTests()
    {
        mWorld = new ShopWorld(mBackend, new StoreDialogPresenter());
        mHost = new HeadlessHost(mWorld.App.Runtime);
        GemShopScene.Register(mWorld.App.Runtime, mWorld.Context);
    }

    public void Dispose()
    {
        mHost.Dispose();
        mWorld.Dispose();
        mBackend.Dispose();
    }

    /// <summary>
    /// Sign-in and store start come before the scene loads, so the list is built from products and
    /// prices that are already there. Either can be skipped to test a shop without them, or when an
    /// earlier call has already done it.
    /// </summary>
    private BuyGemListControl OpenShop(bool signIn = true, bool startStore = true)
    {
        if (signIn) mWorld.SignInGuest();
        if (startStore) mWorld.StartStorePurchases();
        mWorld.App.Runtime.Scenes.LoadNow(SceneNames.BuyGem);
        // The balance label stays empty until a value is known, so any text, even "0", means the
        // balance has been filled in.
        mWorld.App.DriveUntil(() => mWorld.App.Runtime.Scenes.Find<BuyGemListControl>() is { } s && s.currentGemText.Text.Length > 0);
        mHost.Settle();
        return mWorld.App.Runtime.Scenes.Find<BuyGemListControl>()!;
    }

    /// <summary>
    /// The dialog opens some time after the click, so it is looked up by its object name until it
    /// exists and then settled, so that its controls are laid out and can be clicked.
    /// </summary>
    private StoreDialog WaitForStoreDialog()
    {
        mWorld.App.DriveUntil(() => mWorld.App.Runtime.Scenes.Find(StoreDialog.ObjectName) is StoreDialog);
        mHost.Settle();
        return (StoreDialog)mWorld.App.Runtime.Scenes.Find(StoreDialog.ObjectName)!;
    }

    private void WaitForOutcome(BuyGemListControl shop)
    {
        // Waits for the overlay to close as well, because while visible it covers the shop and
        // would affect later clicks and pixel checks.
        mWorld.App.DriveUntil(() => shop.LastOutcome is not null && !shop.progressDialog.Visible);
        mHost.Settle();
    }

    private void Screenshot(string name)
    {
        Directory.CreateDirectory(ScreenshotFolder);
        mHost.SaveScreenshot(Path.Combine(ScreenshotFolder, name + ".png"));
    }

    [Fact]
    public void ClickingACardAndBuyingInTheStoreDialogUpdatesTheBalance()
    {
        var shop = OpenShop();
        Assert.Equal(["60", "330", "1100"], shop.listItem.Select(c => c.numLabel.Text));
        Assert.Equal(["$0.99", "$4.99", "$14.99"], shop.listItem.Select(c => c.priceLabel.Text));
        Assert.Equal("0", shop.currentGemText.Text);
        Screenshot("gem-shop");

        mHost.Click(shop.listItem[1].BuyButton);
        // Checked straight after the click, before the app is driven on, so the shop must be
        // covered from the first moment.
        Assert.True(shop.progressDialog.Visible);
        var dialog = WaitForStoreDialog();
        // The second card was clicked, so the dialog must show the second product and the store's
        // price for it.
        Assert.Equal(("330", "$4.99"), (dialog.ProductLabel.Text, dialog.PriceLabel.Text));
        Screenshot("store-dialog");
        // The sheet covers the bottom of the screen in its own light colour, above the shop's overlay.
        Assert.True(Brightness(mHost.PixelAt(540, 1880)) > 200);

        mHost.Click(dialog.BuyButton);
        WaitForOutcome(shop);

        Assert.Equal(GemPurchaseStage.Completed, shop.LastOutcome!.Stage);
        Assert.Equal("330", shop.currentGemText.Text);
        Assert.Equal(GemShopMessages.Completed(TextTable.English, "330"), shop.Message);
        Assert.Null(mWorld.App.Runtime.Scenes.Find(StoreDialog.ObjectName));
        Assert.Equal(330, mWorld.BackendGems());
        Screenshot("gem-shop-after-purchase");
    }

    [Fact]
    public void DecliningTheTestPaymentShowsWhyAndThatNothingWasCharged()
    {
        var shop = OpenShop();

        mHost.Click(shop.listItem[0].BuyButton);
        var dialog = WaitForStoreDialog();
        // The toggle has to be on before Buy is clicked, because that click is what ends the
        // dialog with the chosen answer.
        mHost.Click(dialog.DeclineToggle);
        Assert.True(dialog.DeclineToggle.IsOn.Value);
        mHost.Click(dialog.BuyButton);
        WaitForOutcome(shop);

        Assert.Equal(PurchaseFailureReason.PaymentDeclined, shop.LastOutcome!.Reason);
        Assert.Equal(GemShopMessages.StoreFailed(TextTable.English, PurchaseFailureReason.PaymentDeclined), shop.Message);
        Assert.Equal("0", shop.currentGemText.Text);
        Assert.Equal(0, mWorld.BackendGems());
        // The message panel is drawn in its light colour where the list ends.
        Assert.True(Brightness(mHost.PixelAt(120, 1700)) > 200);
        Screenshot("gem-shop-declined");

        mHost.Click(shop.MessageOkButton);
        // Dismissing the panel clears the message itself, not just its visibility.
        Assert.Null(shop.Message);
    }

    [Fact]
    public void CancellingInTheStoreDialogEndsThePurchaseWithoutAPost()
    {
        var shop = OpenShop();

        mHost.Click(shop.listItem[0].BuyButton);
        mHost.Click(WaitForStoreDialog().CancelButton);
        WaitForOutcome(shop);

        Assert.Equal(GemShopMessages.StoreFailed(TextTable.English, PurchaseFailureReason.UserCancelled), shop.Message);
        // Checks the log as well as the message: the text "PARSE" must not appear when the
        // purchase ends in the dialog.
        Assert.False(mWorld.App.LogLines.Contains("PARSE"));
    }

    [Theory]
    [InlineData("en", "Gem Shop", "Your gems", "Purchase cancelled. You have not been charged.")]
    [InlineData("th", "ร้านเพชร", "เพชรของคุณ", "ยกเลิกการซื้อแล้ว คุณยังไม่ถูกเรียกเก็บเงิน")]
    public void TheShopAndItsMessagesSpeakTheChosenLanguage(string language, string title, string caption, string cancelled)
    {
        // Set before the shop opens, so the scene's texts are built in the chosen language.
        mWorld.App.Runtime.Preferences.SetString(Texts.LanguagePreference, language);
        var shop = OpenShop();
        var shopTitle = (Zentra.Engine.UI.Label)mWorld.App.Runtime.Scenes.Find("ShopTitle")!;
        var balanceCaption = (Zentra.Engine.UI.Label)mWorld.App.Runtime.Scenes.Find("BalanceCaption")!;
        Assert.Equal((title, caption), (shopTitle.Text, balanceCaption.Text));
        // The pack titles and prices are the catalogue's and the store's, the same in every language.
        Assert.Equal(["60", "330", "1100"], shop.listItem.Select(c => c.numLabel.Text));
        Screenshot("gem-shop-" + language);

        // The heading's light pixels span the width the shaper gave it: its glyphs were drawn, in their own font.
        var ink = TextInk.Measure(mHost, shopTitle);
        using (var block = shopTitle.Layout())
            Assert.InRange(ink.Width(), block.Width * 0.85f, block.Width * 1.05f);

        mHost.Click(shop.listItem[0].BuyButton);
        mHost.Click(WaitForStoreDialog().CancelButton);
        WaitForOutcome(shop);
        Assert.Equal(cancelled, shop.Message);
        Screenshot("gem-shop-cancelled-" + language);
    }

    [Fact]
    public void ProgressOverlayDimsAndBlocksTheShopWhileAPurchaseRuns()
    {
        var shop = OpenShop();
        var other = shop.listItem[1].BuyButton.ScreenCenter;
        // Taken before the purchase as the reference for both later checks. If it were 200, the
        // same spot must be under 100 while the purchase runs and over 180 once it has ended.
        var before = Brightness(mHost.PixelAt(other.X, other.Y));

        mHost.Click(shop.listItem[0].BuyButton);
        var dialog = WaitForStoreDialog();
        var running = shop.CurrentPurchase;

        Assert.True(Brightness(mHost.PixelAt(other.X, other.Y)) < before / 2);
        // A click on the covered second card must start nothing: the running purchase and the open
        // dialog have to remain the very same objects.
        mHost.Click(other);
        Assert.Same(running, shop.CurrentPurchase);
        Assert.Same(dialog, mWorld.App.Runtime.Scenes.Find(StoreDialog.ObjectName));

        mHost.Click(dialog.CancelButton);
        WaitForOutcome(shop);
        Assert.True(Brightness(mHost.PixelAt(other.X, other.Y)) > before * 0.9f);
    }

    [Fact]
    public void ShopWithoutProductsIsEmptyAndShopBeforeTheStoreIsReadyShowsTheFixedPrice()
    {
        // The store was not started, so the profile has no products and the shop shows its empty
        // text, while the balance still loads from the session.
        var empty = OpenShop(startStore: false);
        Assert.Empty(empty.listItem);
        Assert.True(empty.Find<Zentra.Engine.UI.Label>("EmptyText")!.Visible);
        Assert.Equal("0", empty.currentGemText.Text);

        // The items are put into the profile by hand while the store is still not started. No
        // store price exists for them, so each card falls back to the fixed "0.01$".
        mWorld.Profile.SetIAPItems([new IAPItem { id = "gem_pack_60", title = "60" }, new IAPItem { id = "gem_pack_330", title = "330" }]);
        var listed = OpenShop(signIn: false, startStore: false);
        Assert.Equal(["0.01$", "0.01$"], listed.listItem.Select(c => c.priceLabel.Text));
    }

    [Fact]
    public void BackGoesToTheSceneTheShopWasOpenedFrom()
    {
        // The target scene needs only a backdrop, but it must be registered, or the back button
        // would have nothing to load.
        mWorld.App.Runtime.Scenes.Register(SceneNames.GachaMain, scene => scene.Root.Add(new Backdrop()));
        // The shop finds its way back through this preference, so it is written before the shop
        // opens.
        mWorld.App.Runtime.Preferences.SetString("previousScene", SceneNames.GachaMain);
        var shop = OpenShop(signIn: false, startStore: false);
        Assert.True(shop.BackButton.Visible);

        mHost.Click(shop.BackButton);

        Assert.Equal(SceneNames.GachaMain, mWorld.App.Runtime.Scenes.Current!.Name);
    }

    /// <summary>
    /// Plain average of the three colour channels, from 0 to 255, ignoring alpha. For example,
    /// (240, 200, 220) gives 220.
    /// </summary>
    private static float Brightness(SKColor c) => (c.Red + c.Green + c.Blue) / 3f;
}
