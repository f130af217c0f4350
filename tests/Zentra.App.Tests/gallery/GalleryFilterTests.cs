/*
 * Drives the gallery's collection and member filters by clicks or direct choices and compares the
 * resulting grid with the item table. Each test signs in a guest, grants named cards, opens the
 * gallery, and then waits for a rebuild before reading the cards. Expected keys come from a plain
 * substring search over the items, so order and repeats are checked too. The world is created per
 * test and disposed with it, which keeps one test's owned cards out of another.
 */
using LumoReminderServer.Models;
using Zentra.App.Gallery;

namespace Zentra.App.Tests.Gallery;

/// <summary>The gallery's filters through the real screens on the real backend.</summary>
public sealed class GalleryFilterTests : IDisposable
{
    private readonly GalleryWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    private GalleryControl Open(params string[] owned)
    {
        // The grant finds the user through the current session, so sign-in has to come first.
        // Granting before opening lets the first grid already show these cards as owned.
        mWorld.SignInAsGuest();
        mWorld.Grant(owned);
        return mWorld.OpenFromMainPage();
    }

    /// <summary>
    /// Ordinal matching over the item table keeps the table's order, which is the order the grid is
    /// expected to have within one filter.
    /// </summary>
    private static List<string> KeysContaining(string text) =>
        LumoItem.AllItems().Select(i => i.key).Where(k => k.Contains(text, StringComparison.Ordinal)).ToList();

    [Fact]
    public void ACollectionButtonShowsThatCollectionWithItsCount()
    {
        var gallery = Open("mira-gnmn-normal-001", "sora-gnmn-rare-003", "kaito-dawn-normal-001");
        var row = gallery.collectionFilter;
        Assert.Equal(["All", "dawn", "gnmn"], row.buttonItem.Select(b => b.textValue));
        // The order is the number Choose takes: 0 is "All", 1 is "dawn" and 2 is "gnmn".
        Assert.Equal([0, 1, 2], row.buttonItem.Select(b => b.order));

        mWorld.App.Host.Click(row.buttonItem[2]);
        mWorld.UntilBuilt(gallery);
        var grid = gallery.mediaGroupControl;
        var expected = KeysContaining("gnmn");
        Assert.Equal(expected, grid.allCard.Select(c => c.Key));
        // Counted from the profile rather than written as 2, so the label check holds even if the
        // guest owns other cards of this collection.
        var ownedHere = mWorld.OwnedKeys().Count(k => k.Contains("gnmn", StringComparison.Ordinal));
        Assert.Equal(ownedHere + "/" + expected.Count, grid.totalNumLabel.Text);
        Assert.Equal(NameManager.GetCollectionString("gnmn").ToUpperInvariant(), grid.topicLabel.Text);
        // A button to the right of the one that was on slides the grid in from the right.
        Assert.True(row.Slide is not null);
        Assert.Equal(2, row.currentOrder);
        mWorld.Screenshot("gallery-collection-1080");
    }

    [Fact]
    public void AFastRunOfFilterChangesEndsWithOnlyTheLastFiltersCards()
    {
        // Owned cards, so each build waits for thumbnails and the builds overlap.
        var gallery = Open(KeysContaining("dawn").Concat(KeysContaining("gnmn")).ToArray());
        var row = gallery.collectionFilter;
        var before = gallery.mediaGroupControl.BuildsStarted;
        // Five choices without a frame between them start five builds; the last is order 2, so
        // only "gnmn" cards may remain.
        foreach (var order in new[] { 1, 2, 0, 1, 2 }) row.Choose(order);
        Assert.False(gallery.mediaGroupControl.Building.IsCompleted);
        mWorld.UntilBuilt(gallery);
        // A superseded build that finished late would add or replace cards in these extra frames,
        // and the key comparison below would catch it.
        mWorld.App.Host.Frames(5);

        Assert.Equal(before + 5, gallery.mediaGroupControl.BuildsStarted);
        Assert.Equal(KeysContaining("gnmn"), gallery.mediaGroupControl.allCard.Select(c => c.Key));
        // The card group must draw from the very list the control exposes; a group left holding an
        // earlier build's list would pass the key check but show other cards.
        Assert.Same(gallery.mediaGroupControl.allCard, gallery.mediaGroupControl.cardGroup.Entries);
    }

    [Fact]
    public void AMemberCardShowsThatMembersCardsAndTheBackButtonReturnsToTheMembers()
    {
        var gallery = Open("mira-dawn-normal-001", "mira-gnmn-rare-003");
        mWorld.App.Host.Click(gallery.membersTab);
        var members = gallery.mediaMemberControl;
        mWorld.App.DriveUntil(() => members.Building.IsCompleted && members.allCard.Count > 0, "the member grid");
        Assert.Equal(NameManager.GetStarNameList(), members.allCard.Select(m => m.Name));
        Assert.Equal(["All"], gallery.memberFilter.buttonItem.Select(b => b.textValue));
        mWorld.Screenshot("gallery-members-1080");

        // ShownCells holds the cells on screen, so this relies on the member being visible without
        // scrolling.
        var mira = members.cardGroup.ShownCells.Single(c => c.Cell.thisCardName == "mira").Cell;
        mWorld.App.Host.Click(mira);
        mWorld.UntilBuilt(gallery);
        // The keys are gathered name by name, so the grid follows the order of the member's names
        // first and the item table second. A key matching two names is expected twice.
        var expected = NameManager.GetCharacterNameList("mira").SelectMany(KeysContaining).ToList();
        Assert.Equal(expected, gallery.mediaGroupControl.allCard.Select(c => c.Key));
        Assert.Equal("2/" + expected.Count, gallery.mediaGroupControl.totalNumLabel.Text);
        // The two back buttons swap: inside a member's cards the way back leads to the members,
        // and from there to the page before.
        Assert.True(gallery.btnBackMember.Visible);
        Assert.False(gallery.btnBackPage.Visible);
        Assert.False(members.Visible);
        mWorld.Screenshot("gallery-member-cards-1080");

        mWorld.App.Host.Click(gallery.btnBackMember);
        Assert.True(members.Visible);
        Assert.False(gallery.mediaGroupControl.Visible);
        Assert.True(gallery.btnBackPage.Visible);
    }

    [Fact]
    public void CardsWonAfterTheGalleryOpenedShowWhenItIsShownAgain()
    {
        var gallery = Open("mira-dawn-normal-001");
        // Compared as sets, since only which cards are unlocked matters here, not their order or
        // repeats.
        Assert.Equal(mWorld.OwnedKeys(), gallery.mediaGroupControl.allCard.Where(c => c.IsUnlocked).Select(c => c.Key).ToHashSet());
        Assert.DoesNotContain(gallery.mediaGroupControl.allCard, c => c.Key == "sora-gnmn-superrare-004" && c.IsUnlocked);

        // Won while the gallery is open: the next build shows it.
        mWorld.Grant("sora-gnmn-superrare-004");
        // The grant updates the profile but not the cards already built. Choosing another filter
        // forces a build, and order 2 is the collection holding the new card.
        gallery.collectionFilter.Choose(2);
        mWorld.UntilBuilt(gallery);
        Assert.Contains(gallery.mediaGroupControl.allCard, c => c.Key == "sora-gnmn-superrare-004" && c.IsUnlocked);

        // Won elsewhere: back on the main page, then the gallery again.
        mWorld.App.Host.Click(gallery.btnBackPage);
        mWorld.App.UntilMainPage();
        mWorld.Grant("kaito-dawn-rare-003");
        // The control is looked up again after the return, so the assertions read the gallery now
        // on screen and not the one left earlier.
        gallery = mWorld.OpenFromMainPage();
        Assert.Equal(mWorld.OwnedKeys(), gallery.mediaGroupControl.allCard.Where(c => c.IsUnlocked).Select(c => c.Key).ToHashSet());
        Assert.Contains("kaito-dawn-rare-003", mWorld.OwnedKeys());
    }

    [Fact]
    public void ALockedCardOpensNothingAndAnOwnedCardOpensItsPreview()
    {
        var gallery = Open("mira-dawn-normal-001");
        mWorld.TapCard(gallery, "mira-dawn-normal-002");
        // Gives a wrongly opened preview time to appear before its absence is asserted.
        mWorld.App.Host.Settle();
        Assert.False(gallery.bigImg.Visible);
        mWorld.TapCard(gallery, "mira-dawn-normal-001");
        Assert.True(gallery.bigImg.Visible);
        Assert.Equal("mira-dawn-normal-001", gallery.bigImg.CardKey);
    }
}
