/*
 * Checks that a draw charges the user once even when answers get lost between backend and app.
 * Each test first buys 330 gems over the direct connection, then switches the draw's request
 * engine to a relay that drops answers for one path, and then draws a single card. Charges are
 * counted on the backend, while cards, popup and balance are read from the screen. Repeated
 * requests must therefore count as one draw, and the screen must match what really happened.
 */
using Zentra.App.Draw;
using Zentra.App.Platform.Store;
using Zentra.App.Screens;
using Zentra.App.Service;

namespace Zentra.App.Tests.Draw.Gacha;

/// <summary>A draw whose answer is lost on the way back after the backend charged.</summary>
public sealed class DrawRelayTests
{
    /// <summary>
    /// Covers one lost answer and several in a row; in both cases a later repeat gets through and
    /// brings the cards.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ADrawWhoseAnswerIsDroppedChargesExactlyOnceAndShowsTheCards(int drops)
    {
        XCore? relayed = null;
        // The inner lambda reads relayed at the time of each call, so assigning the variable later
        // moves the draw onto the relay without rebuilding the context.
        using var draw = new DrawWorld(context: _ => new GachaContext { XCore = () => relayed }, purchases: [StoreDialogChoice.Buy]);
        using var relay = new DroppingRelay(draw.Backend.BaseUrl, "/api/v1/userprofile/gachaponitem", drops);
        var group = draw.OpenBox();
        draw.World.Host.Click(group.thisBox!.btnOpen);
        draw.World.Host.Click(group.notEnoughGemPopUp.buyButton);
        draw.BuyInShop("gem_pack_330");
        draw.World.Host.Click(draw.World.Runtime.Scenes.Find<BuyGemListControl>()!.BackButton);
        group = draw.UntilBox();
        // Set after shopping, so that buying the gems does not pass through the relay.
        relayed = XCore.New(relay.Url, draw.World.Runtime);

        var page = draw.Draw(group, ten: false);

        // Proves the answers really were dropped; without it the test could pass with no loss at
        // all.
        Assert.Equal(drops, relay.Dropped);
        Assert.Equal(1, draw.DrawCharges());
        var result = page.LastResult!;
        Assert.Single(page.gachaItem);
        // The draw costs 100 and a duplicate card pays gems back: 230 remain for a new card, or
        // 270 if 40 were credited.
        Assert.Equal(330 - 100 + result.compensateGem, draw.BackendGems());
        Assert.Equal(draw.BackendGems().ToString(System.Globalization.CultureInfo.InvariantCulture), group.gemText.Text);
        Assert.Equal(SceneNames.GachaMain, draw.World.SceneName);
    }

    [Fact]
    public void WhenTheProfileCannotBeSyncedTheCardsShowAndTheOldProfileStays()
    {
        XCore? relayed = null;
        using var draw = new DrawWorld(context: _ => new GachaContext { XCore = () => relayed }, purchases: [StoreDialogChoice.Buy]);
        // Drops the profile answers for good, while the draw's own longer path below it is
        // expected to get through.
        using var relay = new DroppingRelay(draw.Backend.BaseUrl, "/api/v1/userprofile", drops: int.MaxValue);
        var group = draw.OpenBox();
        draw.World.Host.Click(group.thisBox!.btnOpen);
        draw.World.Host.Click(group.notEnoughGemPopUp.buyButton);
        draw.BuyInShop("gem_pack_330");
        draw.World.Host.Click(draw.World.Runtime.Scenes.Find<BuyGemListControl>()!.BackButton);
        group = draw.UntilBox();
        // Kept to show later that the failed sync left this very object in place.
        var before = draw.HolderProfile!;
        relayed = XCore.New(relay.Url, draw.World.Runtime);

        var page = draw.Draw(group, ten: false);

        Assert.True(page.ProfileSyncFailed);
        Assert.Single(page.gachaItem);
        Assert.True(page.noticeLabel.Visible);
        Assert.Same(before, draw.HolderProfile);
        // The balance on screen is still the one from before the draw, although the backend has
        // charged, because no newer profile arrived.
        Assert.Equal("330", group.gemText.Text);
        Assert.Equal(1, draw.DrawCharges());
        draw.Screenshot("1080x1920-sync-failed");
    }

    [Fact]
    public void ADrawWhoseEveryAnswerIsLostSaysSoChargesOnceAndShowsTheTrueBalance()
    {
        XCore? relayed = null;
        using var draw = new DrawWorld(context: _ => new GachaContext { XCore = () => relayed }, purchases: [StoreDialogChoice.Buy]);
        // No answer to the draw ever arrives, so the app cannot learn which card was won.
        using var relay = new DroppingRelay(draw.Backend.BaseUrl, "/api/v1/userprofile/gachaponitem", drops: int.MaxValue);
        var group = draw.OpenBox();
        draw.World.Host.Click(group.thisBox!.btnOpen);
        draw.World.Host.Click(group.notEnoughGemPopUp.buyButton);
        draw.BuyInShop("gem_pack_330");
        draw.World.Host.Click(draw.World.Runtime.Scenes.Find<BuyGemListControl>()!.BackButton);
        group = draw.UntilBox();
        relayed = XCore.New(relay.Url, draw.World.Runtime);

        var page = draw.Draw(group, ten: false);

        // Six tries, each repeated by the request engine: every copy carried the tap's key, so one charge.
        Assert.Equal((XCore.kRetryLimit + 1) * GachaDrawFlow.kTryLimit, relay.Dropped);
        Assert.Equal(1, draw.DrawCharges());
        Assert.True(page.errorPopup.IsShowing);
        Assert.Equal(ErrorPopupControl.kOpenFailText, page.errorPopup.displayText.Text);
        Assert.Empty(page.gachaItem);
        // Profile requests are not dropped here, so the label can show the balance after the
        // charge instead of the old 330.
        Assert.Equal(draw.BackendGems().ToString(System.Globalization.CultureInfo.InvariantCulture), group.gemText.Text);
    }
}
