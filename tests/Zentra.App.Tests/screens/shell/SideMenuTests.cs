using Zentra.App.Tests.Fixtures;
using SkiaSharp;
using Zentra.App.Draw;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.Engine.Input;

namespace Zentra.App.Tests.Screens.Shell;

/// <summary>The side menu on the real main page, signed in as a guest against the real backend.</summary>
public sealed class SideMenuTests : ScratchDataTest
{
    private static readonly TimeSpan Slide = TimeSpan.FromSeconds(0.5);

    [Theory]
    [InlineData(-3.5f, SideMenuDragControl.Outcome.Hide)]
    [InlineData(-40f, SideMenuDragControl.Outcome.Hide)]
    [InlineData(-3f, SideMenuDragControl.Outcome.Show)]
    [InlineData(0f, SideMenuDragControl.Outcome.Show)]
    [InlineData(2.9f, SideMenuDragControl.Outcome.Show)]
    [InlineData(3f, SideMenuDragControl.Outcome.None)]
    [InlineData(40f, SideMenuDragControl.Outcome.None)]
    public void TheLastMovementOfADragDecidesTheRelease(float lastDelta, SideMenuDragControl.Outcome expected) =>
        Assert.Equal(expected, SideMenuDragControl.Decide(lastDelta));

    [Fact]
    public void TheMenuButtonOpensTheMenuEscapeClosesItAndAnEntryOpensItsSceneWithTheWayBack()
    {
        var world = SignedIn();
        var main = world.MainPage;
        var bar = world.Runtime.Scenes.Find<TopBarControl>();
        Assert.NotNull(bar);
        Assert.True(bar.IsShown);

        world.Host.Click(bar.menuButton);
        world.Runtime.Pulse(Slide);
        Assert.True(main.sideMenu.isShown);
        Assert.Equal(1, main.sideMenu.Openness, 3);
        // Scenes this build does not register have no entry; the page's own sign-out is there.
        var names = main.sideMenu.entryButtons.Select(b => b.Name).ToList();
        Assert.Contains("menu_" + SceneNames.BuyGem, names);
        Assert.DoesNotContain("menu_" + SceneNames.GachaMain, names);
        Assert.Contains("menu_Sign out", names);
        ShellShots.AtBothSizes(world.Host, "side-menu");

        world.Host.Key(Key.Escape);
        world.Runtime.Pulse(Slide);
        Assert.False(main.sideMenu.isShown);
        Assert.False(main.sideMenu.menuPanel.Visible);
        // Closed, the page takes clicks again where the panel was.
        world.Host.Click(bar.menuButton);
        world.Runtime.Pulse(Slide);
        world.Host.Click(new SKPoint(950, 1000));
        world.Runtime.Pulse(Slide);
        Assert.False(main.sideMenu.isShown);

        world.Host.Click(bar.menuButton);
        world.Runtime.Pulse(Slide);
        world.Host.Click(main.sideMenu.entryButtons.First(b => b.Name == "menu_" + SceneNames.BuyGem));
        world.DriveUntil(() => world.SceneName == SceneNames.BuyGem, "the gem shop");
        Assert.Equal(SceneNames.MainPage, world.Runtime.Preferences.GetString(ChangeScene.PreviousSceneKey));
        Assert.False(bar.IsShown);

        var shop = world.Runtime.Scenes.Find<BuyGemListControl>()!;
        world.Host.Click(shop.BackButton);
        world.UntilMainPage();
        Assert.True(bar.IsShown);
        Assert.Single(world.Runtime.Scenes.Survivors.Children, c => c is TopBarControl);
    }

    [Fact]
    public void ADragFromTheEdgeThatEndsSlowlyOpensAFlickRightSnapsBackAndAFlickLeftCloses()
    {
        var world = SignedIn();
        var menu = world.MainPage.sideMenu;

        // Still moving right at the release: nothing changes, the panel goes back.
        Drag(world, 20, [80, 80, 80, 40]);
        Assert.InRange(menu.Openness, 0.1f, 0.9f);
        world.Runtime.Pulse(Slide);
        Assert.False(menu.isShown);
        Assert.Equal(0, menu.Openness, 3);

        // Dragged out and held still before letting go: open.
        Drag(world, 20, [120, 120, 120, 2]);
        world.Runtime.Pulse(Slide);
        Assert.True(menu.isShown);
        Assert.Equal(1, menu.Openness, 3);

        // A short press without a drag changes nothing.
        world.Host.Click(menu.menuPanel.ScreenCenter + new SKPoint(0, 600));
        Assert.True(menu.isShown);

        // A flick to the left on the open panel closes it.
        Drag(world, 500, [-60, -60, -60]);
        world.Runtime.Pulse(Slide);
        Assert.False(menu.isShown);
        Assert.Equal(0, menu.Openness, 3);
    }

    /// <summary>Presses at (x, 1000), moves by each step, one frame apart, and releases where it ended.</summary>
    private static void Drag(StartupWorld world, float x, float[] steps)
    {
        var input = world.Host.Input;
        var at = new SKPoint(x, 1000);
        input.PointerMove(at);
        input.PointerDown(at);
        foreach (var step in steps)
        {
            at += new SKPoint(step, 0);
            input.PointerMove(at);
            world.Runtime.Loop.RunFrame();
        }
        input.PointerUp(at);
        world.Runtime.Loop.RunFrame();
    }

    private StartupWorld SignedIn()
    {
        var backend = new TestBackend(start: true);
        mOwned.Add(backend);
        var world = new StartupWorld(backend, mData);
        mOwned.Add(world);
        world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        world.Launch();
        var login = world.UntilForm();
        world.Host.Click(login.guestLoginButton);
        world.Host.Click(login.guestConfirmToggle);
        world.Host.Click(login.view.guestConfirmButton);
        world.UntilMainPage();
        return world;
    }
}
