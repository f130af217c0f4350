/*
 * Checks that the first-run guide covers the main page, takes the input meant for it, and does not
 * come back. SignedIn starts a backend and an app with the guide turned on, optionally in a given
 * language, and signs in as a guest. The tests then click and press keys through the real
 * interface. Dispose releases what SignedIn put into mOwned and deletes the scratch folder.
 */
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Screens.Text;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.App.Tests.Screens.Shell;

/// <summary>The first-run guide over the real main page, signed in as a new guest against the real backend.</summary>
public sealed class FirstRunGuideTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance of the class for each test, so each one starts with an empty
    /// folder and no record of a guide already shown.
    /// </summary>
    private readonly string mData = Directory.CreateTempSubdirectory("zentra-guide-").FullName;
    private readonly List<IDisposable> mOwned = [];

    public void Dispose()
    {
        // Last in, first out: the world was added after the backend it uses, so it goes first.
        for (var i = mOwned.Count - 1; i >= 0; i--) mOwned[i].Dispose();
        // Runs after the disposals, which may still hold files in the folder. A folder that cannot
        // be deleted because of an IOException does not fail the test.
        try { Directory.Delete(mData, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void ANewUserSeesTheGuideOverTheMainPageOnceAndThePageTakesClicksAfterIt()
    {
        var world = SignedIn();
        var main = world.MainPage;
        var guide = main.firstRunGuide;
        Assert.NotNull(guide);
        Assert.True(guide.IsShown);
        // The mark is already set while the guide is still open, so closing it is not what records
        // it.
        Assert.Equal(1, world.Runtime.Preferences.GetInt(GuideSlideShow.ShownKey));
        Assert.Equal(Texts.Current[TextKey.GuideAlarms], guide.captionLabel.Text);
        ShellShots.AtBothSizes(world.Host, "main-guide");

        // While it shows, a click on an entry only turns the guide's page.
        var alarms = main.entryButtons.Single(b => b.Name == "entry_" + SceneNames.BuyGem);
        world.Host.Click(alarms);
        world.Host.Settle();
        Assert.Equal(SceneNames.MainPage, world.SceneName);
        // The pages run from index 0, alarms, through 1, menu, to 2, gems. The click on the entry
        // moved 0 to 1, Enter moves on to 2, and the click after that closes the guide.
        Assert.Equal((1, Texts.Current[TextKey.GuideMenu]), (guide.index, guide.captionLabel.Text));
        world.Host.Key(Key.Enter);
        Assert.Equal(Texts.Current[TextKey.GuideGems], guide.captionLabel.Text);
        world.Host.Click(guide);
        Assert.False(guide.IsShown);

        // The same button that only turned a page before now opens the shop, which shows that the
        // closed guide no longer takes clicks.
        world.Host.Click(alarms);
        world.DriveUntil(() => world.SceneName == SceneNames.BuyGem, "the gem shop");
        world.Runtime.Scenes.Load(SceneNames.MainPage);
        world.UntilMainPage();
        // Loading the main page again builds no guide at all, as opposed to one that is merely
        // hidden.
        Assert.Null(world.MainPage.firstRunGuide);
    }

    [Fact]
    public void TheTopBarsMenuButtonIsCoveredByTheGuideUntilItCloses()
    {
        var world = SignedIn();
        var main = world.MainPage;
        var guide = main.firstRunGuide!;
        var bar = world.Runtime.Scenes.Find<TopBarControl>(TopBarControl.ObjectName)!;
        // The position is read while the button is hidden, to aim at the place where it will
        // appear.
        var button = bar.menuButton.ScreenCenter;

        // Where the menu button would be, the guide takes the click: its page turns and the menu stays shut.
        Assert.False(bar.menuButton.IsShown);
        Assert.Same(guide, UiTree.HitTest(world.Runtime, button));
        world.Host.Click(button);
        world.Host.Settle();
        Assert.False(main.sideMenu.isShown);
        Assert.Equal(1, guide.index);

        // Escape closes the guide from index 1, without going through the remaining page.
        world.Host.Key(Key.Escape);
        Assert.False(guide.IsShown);
        Assert.True(bar.menuButton.IsShown);
        world.Host.Click(bar.menuButton);
        world.Host.Settle();
        Assert.True(main.sideMenu.isShown);
    }

    [Fact]
    public void TheGuideShowsInThai()
    {
        var world = SignedIn(AppLanguage.Thai);
        var guide = world.MainPage.firstRunGuide;
        Assert.NotNull(guide);
        // Compared with the literal Thai text and not with the text table, so a fallback to
        // another language would be noticed.
        Assert.Equal("เปิด \"การปลุก\" เพื่อตั้งปลุกครั้งแรก เมื่อถึงเวลา สมาชิกจะโทรมาปลุกคุณ", guide.captionLabel.Text);
        Assert.Equal("คลิกหรือกด Enter เพื่อไปต่อ", guide.hintLabel.Text);
        ShellShots.AtBothSizes(world.Host, "main-guide-th");
        Assert.Empty(ShownTexts.Overflowing(world.Runtime));
    }

    private StartupWorld SignedIn(AppLanguage? language = null)
    {
        var backend = new TestBackend(start: true);
        mOwned.Add(backend);
        // The guide has to be asked for here; the shared fixture takes it as an option.
        var world = new StartupWorld(backend, mData) { ShowsFirstRunGuide = true };
        mOwned.Add(world);
        world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        // Written before Launch, so the first screen already uses the language. With null the
        // preference stays unset and the app picks its own.
        if (language is not null) world.Runtime.Preferences.SetString(Texts.LanguagePreference, language.Code);
        world.Launch();
        var login = world.UntilForm();
        world.Host.Click(login.guestLoginButton);
        world.Host.Click(login.guestConfirmToggle);
        world.Host.Click(login.view.guestConfirmButton);
        world.UntilMainPage();
        return world;
    }
}
