/*
 * Walks one gallery through its grid, a collection, the members, a preview and the export, saving
 * a picture at each stop. The steps share the same open gallery, so each overlay is closed or each
 * build awaited before the next click. The width goes into the picture names so that the two sizes
 * do not overwrite each other.
 */
namespace Zentra.App.Tests.Gallery;

/// <summary>The gallery's screens at the reference size and at half of it, saved for looking at.</summary>
public sealed class GalleryScreenshotTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void TheGalleryScreensAreDrawnAtEachSize(int width, int height)
    {
        using var world = new GalleryWorld(width, height);
        world.SignInAsGuest();
        world.Grant("mira-gnmn-superrare-004", "sora-gnmn-rare-003");
        var gallery = world.OpenFromMainPage();
        var suffix = "-" + width;
        world.Screenshot("all" + suffix);
        // Drawn, not blank: the title bar and the grid differ.
        Assert.NotEqual(world.App.Host.PixelAt(540, 960), world.App.Host.PixelAt(540, 20));

        gallery.collectionFilter.Choose(2);
        world.UntilBuilt(gallery);
        world.Screenshot("collection" + suffix);

        world.App.Host.Click(gallery.membersTab);
        world.App.DriveUntil(() => gallery.mediaMemberControl.Building.IsCompleted && gallery.mediaMemberControl.allCard.Count > 0, "the members");
        world.Screenshot("members" + suffix);
        // The preview is opened by tapping a cell of the card grid, so the cards tab must be back
        // first.
        world.App.Host.Click(gallery.cardsTab);
        world.UntilBuilt(gallery);

        world.Preview(gallery, "mira-gnmn-superrare-004");
        world.Screenshot("preview" + suffix);
        world.App.Host.Click(gallery.bigImg.closeBtn);

        world.App.Host.Click(gallery.exportButton);
        world.Screenshot("export-confirm" + suffix);
        world.App.Host.Click(gallery.exportUI.confirmButton);
        world.Screenshot("export-progress" + suffix);
        // Confirming starts the export and sets its task. Waiting by driving frames lets the app
        // go on working, and Result can then be read without blocking.
        world.App.DriveUntil(() => gallery.exportUI.Exporting!.IsCompleted, "the export");
        world.Screenshot("export-share" + suffix);
        Assert.True(gallery.exportUI.Exporting!.Result.Written);
    }
}
