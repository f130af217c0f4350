/*
 * Plays the draw feature from end to end: catalogue, box, gem shop, drawing, reveal and history,
 * with taps on the real screens and a real backend behind them. DrawWorld carries the shared
 * steps, and the tests compare what the screen shows with what the backend recorded. Won cards are
 * random, so the expected numbers are worked out from the draw's result instead of being fixed.
 * Scene changes and requests take frames, so a test has to drive the app until a condition holds
 * before it looks up the next control.
 */
using System.Globalization;
using LumoReminderServer.Models;
using Zentra.App.Draw;
using Zentra.App.Media;
using Zentra.App.Platform.Store;
using Zentra.App.Screens;
using Zentra.Engine.Input;

namespace Zentra.App.Tests.Draw.Gacha;

/// <summary>The draw scenes on the real screens and the real backend, reached from the main page.</summary>
public sealed class DrawSceneTests
{
    /// <summary>
    /// Culture-independent digits, so that the comparison with the labels does not depend on the
    /// machine's language settings.
    /// </summary>
    private static string Gems(int gems) => gems.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The first two sizes have a height-to-width ratio of about 1.78; the third has 1.33 and so
    /// takes the tablet branch of the picture scale checked below.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1080, 1440)]
    public void TooFewGemsOpenTheShopThenDrawsOfOneAndTenShowWhatTheBackendDid(int width, int height)
    {
        // One dialog answer for each of the two purchases made later in the gem shop.
        using var draw = new DrawWorld(width, height, purchases: [StoreDialogChoice.Buy, StoreDialogChoice.Buy]);
        var shot = $"{width}x{height}-";
        var runtime = draw.World.Runtime;
        var group = draw.OpenBox(catalogueShot: shot + "catalogue");
        draw.Screenshot(shot + "box");
        Assert.Equal("0", group.gemText.Text);
        Assert.Equal("100", group.thisBox!.priceText.Text);
        Assert.Equal("1000", group.thisBox.packPriceText.Text);

        // The odds, one tap from the draw buttons, are the backend's published rates.
        draw.World.Host.Click(group.thisBox.oddsButton);
        Assert.True(group.oddsPanel.IsShowing);
        Assert.Contains("Normal  70%", group.oddsPanel.displayText.Text, StringComparison.Ordinal);
        Assert.Contains("Super rare  5%", group.oddsPanel.displayText.Text, StringComparison.Ordinal);
        draw.Screenshot(shot + "odds");
        draw.World.Host.Click(group.oddsPanel.closeButton);
        Assert.False(group.oddsPanel.IsShowing);
        // Escape closes it as well, as it closes the app's other popups.
        draw.World.Host.Click(group.thisBox.oddsButton);
        draw.World.Host.Key(Key.Escape);
        Assert.False(group.oddsPanel.IsShowing);

        // Too few gems: the popup says so, nothing is drawn, and its button leads to the gem shop.
        draw.World.Host.Click(group.thisBox.btnOpen);
        Assert.True(group.notEnoughGemPopUp.IsShowing);
        Assert.False(group.boxControl.Visible);
        draw.Screenshot(shot + "not-enough");
        // The refusal has to come before any charge, so the backend must have no draw on record.
        Assert.Equal(0, draw.DrawCharges());
        draw.World.Host.Click(group.notEnoughGemPopUp.buyButton);
        draw.World.DriveUntil(() => draw.World.SceneName == SceneNames.BuyGem, "the gem shop");
        draw.BuyInShop("gem_pack_1100");
        draw.BuyInShop("gem_pack_330");
        draw.World.Host.Click(runtime.Scenes.Find<BuyGemListControl>()!.BackButton);
        // Coming back from the shop needs the box looked up again; the earlier reference belongs
        // to the scene that was left.
        group = draw.UntilBox();
        // 1100 and 330 gems were bought on a balance of 0.
        Assert.Equal("1430", group.gemText.Text);

        var page = draw.Draw(group, ten: false);
        Assert.NotNull(page.LastResult);
        Assert.Single(page.gachaItem);
        // With a single card there is nothing to reveal together, so the button stays hidden.
        Assert.False(page.revealButton.Visible);
        Assert.Equal(Gems(draw.BackendGems()), group.gemText.Text);
        // The guest owns the free cards already, so even a first draw can be a duplicate.
        Assert.Equal(1430 - 100 + page.LastResult.compensateGem, draw.BackendGems());
        var card = page.gachaItem[0];
        Assert.True(card.isCovered);
        // The mark for a new card follows the backend's answer, not a guess from what the app has
        // stored.
        Assert.Equal(page.LastResult.gachaponItems[0].isNewItem, card.newPopup.Visible);
        Assert.Equal(GachaCoverRule.For(card.Data!.itemID), card.Cover);
        // The won card's media are in the vault, and its picture is on the card.
        Assert.True(DataManager.HasVaultFile(VaultKind.Image, card.Data.itemID));
        Assert.True(DataManager.HasVaultFile(VaultKind.Sound, card.Data.itemID));
        Assert.NotNull(card.profilePic.Texture);
        // Tablet-shaped windows (height / width at most 1.4) show the card pictures at 0.7.
        Assert.Equal(height <= width * 1.4f ? 0.7f : 1f, card.profilePic.Scale.X);
        // The popup about converted duplicates appears exactly when gems were credited. It is
        // closed before going on, so that the card can be tapped.
        Assert.Equal(page.LastResult.compensateGem > 0, page.convertPopUp.IsShowing);
        if (page.convertPopUp.IsShowing) draw.World.Host.Click(page.convertPopUp.closeButton);
        draw.Screenshot(shot + "covered-one");
        draw.World.Host.Click(card);
        draw.World.DriveUntil(() => !card.isCovered, "the card's reveal");
        // Lets the animation run on after the card counts as uncovered, so that the picture shows
        // the settled state.
        draw.World.Runtime.Pulse(TimeSpan.FromSeconds(0.6));
        draw.Screenshot(shot + "revealed-one");

        draw.World.Host.Click(page.closeButton);
        Assert.True(group.boxGroup.Visible);
        // Baseline for the second draw: 1330 if the first card was new, or more if it was a
        // duplicate.
        var afterOne = draw.BackendGems();
        page = draw.Draw(group, ten: true, openingShot: shot + "opening");
        var result = page.LastResult!;
        // The bar hidden at the end of the first draw shows again for the second.
        Assert.True(draw.ProgressBarSeen);
        Assert.False(page.loadingBar.Visible);
        Assert.Equal(10, page.gachaItem.Count);
        Assert.True(page.revealButton.Visible);
        var duplicates = page.itemData.Count(d => d.isDuplicated);
        // Three independent views must agree on the duplicates: the backend's answer, the page's
        // item data and the marks on the cards.
        Assert.Equal(result.gachaponItems.Count(i => !i.isNewItem), duplicates);
        Assert.Equal(duplicates, page.gachaItem.Count(c => !c.newPopup.Visible));
        // The popup shows what the backend credited for the duplicates, and the balance is the backend's.
        Assert.Equal(40 * duplicates, result.compensateGem);
        Assert.Equal(result.compensateGem > 0, page.convertPopUp.IsShowing);
        if (result.compensateGem > 0) Assert.Equal(ConvertToGemPopUpControl.Text(result.compensateGem), page.convertPopUp.displayText.Text);
        // With 1330 gems before and 3 duplicates at 40 each, 1330 - 1000 + 120 leaves 450.
        Assert.Equal(afterOne - 1000 + result.compensateGem, draw.BackendGems());
        Assert.Equal(Gems(draw.BackendGems()), group.gemText.Text);
        // The app's stored profile must be updated too, since a right label alone would not prove
        // it.
        Assert.Equal(draw.BackendGems(), draw.HolderProfile!.gem);
        if (page.convertPopUp.IsShowing)
        {
            draw.Screenshot(shot + "duplicates");
            draw.World.Host.Click(page.convertPopUp.closeButton);
        }
        draw.Screenshot(shot + "covered-ten");
        draw.World.Host.Click(page.revealButton);
        // The button disappears at once, while the cards uncover over the following frames, hence
        // the wait after it.
        Assert.False(page.revealButton.Visible);
        draw.World.DriveUntil(() => page.gachaItem.All(c => !c.isCovered), "the reveal of all cards");
        draw.World.Runtime.Pulse(TimeSpan.FromSeconds(0.6));
        draw.Screenshot(shot + "revealed-ten");

        // The history lists the two draws just made, newest first.
        draw.World.Host.Click(page.closeButton);
        draw.World.Host.Click(group.historyButton);
        // Finding the control is not enough: its entries are loaded by a request, so the wait also
        // covers Loaded.
        draw.World.DriveUntil(() => runtime.Scenes.Find<DrawHistoryControl>() is { Loaded.IsCompleted: true }, "the history");
        var history = runtime.Scenes.Find<DrawHistoryControl>()!;
        Assert.Equal(["gacha10", "gacha1"], history.entries.Select(e => e.gachaponKey));
        Assert.Equal(result.compensateGem, history.entries[0].compensateGem);
        // The ten-card draw is the newest entry, and its cards must be listed in the order in
        // which they were won.
        Assert.Equal(result.gachaponItems.Select(i => i.itemID), history.entries[0].gachaItems.Select(i => i.itemID));
        draw.Screenshot(shot + "history");
    }

    [Fact]
    public void TheSideMenuReachesTheCatalogueAndItsCardOpensTheDrawScene()
    {
        using var draw = new DrawWorld();
        var runtime = draw.World.Runtime;
        var bar = runtime.Scenes.Find<Zentra.App.Screens.Shell.TopBarControl>()!;
        draw.World.Host.Click(bar.menuButton);
        // Gives the side menu time to open before an entry in it is tapped.
        runtime.Pulse(TimeSpan.FromSeconds(0.5));
        draw.World.Host.Click(draw.World.MainPage.sideMenu.entryButtons.Single(b => b.Name == "menu_" + SceneNames.GachaList));
        // The control exists before its cards do, so the wait asks for at least one card.
        draw.World.DriveUntil(() => runtime.Scenes.Find<GachaListControl>() is { allCard.Count: > 0 }, "the catalogue");
        var list = runtime.Scenes.Find<GachaListControl>()!;
        // The seed has an ordinary and a special box: both tabs show, each box under its own.
        Assert.True(list.tabBtnGroup.Visible);
        Assert.Equal(["dawn"], list.allCard.Select(c => c.gachaKey));
        draw.World.Host.Click(list.specialTab);
        // Waits for the box itself, because the list may still hold the other tab's card right
        // after the tap.
        draw.World.DriveUntil(() => list.allCard.Any(c => c.gachaKey == "gnmn"), "the special tab");
        Assert.Equal(["gnmn"], list.allCard.Select(c => c.gachaKey));
        draw.World.Host.Click(list.allCard[0]);
        var group = draw.UntilBox();
        // The chosen box is handed to the draw scene through this preference, so a wrong key here
        // would open another box.
        Assert.Equal("gnmn", runtime.Preferences.GetString(GachaBoxGroupControl.GachaKeyPreference));
        Assert.Equal("Good Night Good Morning", group.thisBox!.titleText.Text);
        draw.World.Host.Click(group.backButton);
        draw.World.DriveUntil(() => draw.World.SceneName == SceneNames.GachaList, "the way back to the catalogue");
    }

    /// <summary>
    /// A draw that has begun may already be charged, so leaving the scene must not cancel it: the
    /// card's media and the new balance still have to be stored.
    /// </summary>
    [Fact]
    public void LeavingTheSceneDuringADrawStillFinishesItAndStoresItsCards()
    {
        using var draw = new DrawWorld(purchases: [StoreDialogChoice.Buy]);
        var runtime = draw.World.Runtime;
        var group = draw.OpenBox();
        draw.World.Host.Click(group.thisBox!.btnOpen);
        draw.World.Host.Click(group.notEnoughGemPopUp.buyButton);
        draw.BuyInShop("gem_pack_330");
        draw.World.Host.Click(runtime.Scenes.Find<BuyGemListControl>()!.BackButton);
        group = draw.UntilBox();
        // Taken before leaving, because the draw has to be followed on this control after its
        // scene is gone.
        var page = group.boxControl;

        draw.World.Host.Click(group.thisBox!.btnOpen);
        // Loaded straight after the tap, with no frames driven in between, so that the draw is
        // still under way.
        runtime.Scenes.Load(SceneNames.MainPage);
        draw.World.DriveUntil(() => page.CurrentDraw.IsCompleted, "the draw after leaving");

        // IsCompleted is also true for a draw that failed; this call rethrows its exception so
        // that the test shows the real cause.
        page.CurrentDraw.GetAwaiter().GetResult();
        Assert.Equal(1, draw.DrawCharges());
        var won = page.itemData.Single();
        Assert.True(DataManager.HasVaultFile(VaultKind.Image, won.itemID));
        Assert.Equal(draw.BackendGems(), draw.HolderProfile!.gem);
    }

    [Fact]
    public void TheDrawPagesInThaiKeepTheirTextsInsideTheirPlaces()
    {
        using var draw = new DrawWorld(540, 960);
        var runtime = draw.World.Runtime;
        // Set before the box is opened, so that the pages reached from here on are in Thai.
        Zentra.App.Screens.Text.Texts.Use(runtime, Zentra.App.Screens.Text.AppLanguage.Thai);
        var group = draw.OpenBox(catalogueShot: "540x960-th-catalogue");
        Assert.Equal("สุ่ม 1 ใบ", group.thisBox!.btnOpen.Text);
        draw.Screenshot("540x960-th-box");
        // The guest has no gems, so the ten-card button leads to the popup, which must name that
        // button's price of 1000 and not the 100 of a single draw.
        draw.World.Host.Click(group.thisBox.btnOpen10);
        Assert.True(group.notEnoughGemPopUp.IsShowing);
        Assert.Contains("1000", group.notEnoughGemPopUp.displayText.Text, StringComparison.Ordinal);
        draw.Screenshot("540x960-th-not-enough");
        draw.World.Host.Click(group.notEnoughGemPopUp.closeButton);
        draw.World.Host.Click(group.thisBox.oddsButton);
        draw.Screenshot("540x960-th-odds");
        draw.World.Host.Click(group.oddsPanel.closeButton);
        draw.World.Host.Click(group.historyButton);
        draw.World.DriveUntil(() => runtime.Scenes.Find<DrawHistoryControl>() is { Loaded.IsCompleted: true }, "the history");
        // Nothing was drawn in this test, so the loaded history has to show its message in place
        // of entries.
        Assert.True(runtime.Scenes.Find<DrawHistoryControl>()!.messageLabel.Visible);
        draw.Screenshot("540x960-th-history-empty");
    }
}
