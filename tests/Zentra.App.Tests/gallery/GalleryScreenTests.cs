/*
 * Follows the gallery from the main page or side menu to its full grid and back, with cards the
 * guest drew through the service. The grid is compared with the item table, the profile and the
 * stored total, and then the cells on screen are compared with the cards behind them. Cells are
 * reused while scrolling, so a cell's index into allCard is what ties it to its card.
 */
using LumoReminderServer.Models;
using Zentra.App.Gallery;
using Zentra.App.Screens;

namespace Zentra.App.Tests.Gallery;

/// <summary>The gallery reached through the real screens, on the real backend, for a guest who drew cards.</summary>
public sealed class GalleryScreenTests : IDisposable
{
    private readonly GalleryWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void TheFullGridShowsOwnedCardsWithThumbnailsAndTheOthersLocked()
    {
        mWorld.SignInAsGuest();
        mWorld.Draw(3);
        var gallery = mWorld.OpenFromMainPage();
        var grid = gallery.mediaGroupControl;
        var owned = mWorld.OwnedKeys();
        Assert.NotEmpty(owned);

        Assert.Equal(LumoItem.CountItems(), grid.allCard.Count);
        Assert.Equal(LumoItem.AllItems().Select(i => i.key), grid.allCard.Select(c => c.Key));
        Assert.Equal(owned, grid.allCard.Where(c => c.IsUnlocked).Select(c => c.Key).ToHashSet());
        // The total is kept in the preferences and feeds the label, so it is checked against the
        // item table before the label is.
        var total = mWorld.App.Runtime.Preferences.GetInt(PrefKeys.totalItem);
        Assert.Equal(LumoItem.CountItems(), total);
        // The label counts the profile's item list, whereas the owned set above holds distinct
        // keys; the two numbers need not be equal.
        Assert.Equal(mWorld.Profile.ItemList().Count + "/" + total, grid.totalNumLabel.Text);
        Assert.Equal(MediaGroupControl.kCollectionTitle, grid.topicLabel.Text);

        // The cells on screen: owned ones show their thumbnail, locked ones the placeholder of their rarity.
        mWorld.App.Host.Settle();
        var shown = grid.cardGroup.ShownCells.ToList();
        Assert.NotEmpty(shown);
        // A long grid must have fewer cells than cards; with 15 cards or fewer, one cell per card
        // is accepted.
        Assert.True(grid.cardGroup.CellCount < grid.allCard.Count || grid.allCard.Count <= 15);
        foreach (var (cell, index) in shown)
        {
            var card = grid.allCard[index];
            Assert.Equal(card.Key, cell.thisCardName);
            // An owned card needs some picture, while a locked one must use the shared placeholder
            // object itself, which Assert.Same checks.
            if (card.IsUnlocked) Assert.NotNull(cell.cardImg.Texture);
            else Assert.Same(grid.GetLockedSprite(card.Rarity), cell.cardImg.Texture);
        }
        mWorld.Screenshot("gallery-all-1080");
    }

    [Fact]
    public void TheSideMenuOpensTheGalleryAndItsBackButtonReturnsToTheMainPage()
    {
        var main = mWorld.SignInAsGuest();
        var bar = mWorld.App.Runtime.Scenes.Find<Zentra.App.Screens.Shell.TopBarControl>()!;
        mWorld.App.Host.Click(bar.menuButton);
        // Advances the app by one second between opening the menu and clicking an entry in it.
        mWorld.App.Runtime.Pulse(TimeSpan.FromSeconds(1));
        mWorld.App.Host.Click(main.sideMenu.entryButtons.Single(b => b.Name == "menu_" + SceneNames.Gallery));
        mWorld.App.DriveUntil(() => mWorld.App.SceneName == SceneNames.Gallery, "the gallery");
        var gallery = mWorld.Gallery;
        mWorld.UntilBuilt(gallery);
        Assert.Equal(LumoItem.CountItems(), gallery.mediaGroupControl.allCard.Count);

        mWorld.App.Host.Click(gallery.btnBackPage);
        mWorld.App.UntilMainPage();
    }

    [Fact]
    public void DraggingOverTheCardsScrollsTheGridAndOpensNothing()
    {
        mWorld.SignInAsGuest();
        var gallery = mWorld.OpenFromMainPage();
        var grid = gallery.mediaGroupControl.cardGroup;
        // The finger moves up by 700, from 1500 to 800. The check below asks for more than 500,
        // leaving 200 for movement that does not scroll.
        mWorld.App.Host.Drag(new SkiaSharp.SKPoint(200, 1500), new SkiaSharp.SKPoint(200, 800));
        mWorld.App.Host.Settle();
        Assert.True(grid.ScrollOffset > 500, "offset " + grid.ScrollOffset);
        Assert.False(gallery.bigImg.Visible);
        // After scrolling, each reused cell must carry the key of its new index; a cell that was
        // not refilled would fail here.
        Assert.All(grid.ShownCells, c => Assert.Equal(gallery.mediaGroupControl.allCard[c.Index].Key, c.Cell.thisCardName));
    }
}
