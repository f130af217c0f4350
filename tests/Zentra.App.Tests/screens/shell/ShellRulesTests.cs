/*
 * Checks the shell's rules by storing preferences, loading small scenes on the test's own runtime
 * and reading back names, colours, visibility or pixels. In the theme tests the order of calls
 * counts: the theme id is stored first, because AppScenes.Register brings in the theme manager
 * that reads it, and a later change of the preference does not repaint anything. That theme is
 * then read through AppLook, which is process-wide, so the class belongs to the collection that
 * does not run in parallel. The screen-shape and page tests need no theme and load plain widgets
 * only.
 */
using SkiaSharp;
using Zentra.App.Alarms;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Screens.Themes;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine;
using Zentra.Engine.Hosting;
using Zentra.Engine.UI;

namespace Zentra.App.Tests.Screens.Shell;

/// <summary>The shell's rules on a real runtime: the way back, the theme choice and the screen-shape adjustments.</summary>
[Collection(ThemeCollection.Name)]
public sealed class ShellRulesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each data row, so no case sees
    /// preferences or scenes left by another.
    /// </summary>
    private readonly ClientRuntime mClient = new();

    public void Dispose() => mClient.Dispose();

    private Runtime Runtime => mClient.Runtime;

    [Fact]
    public void TheWayBackOnAFreshInstallGoesToTheConfiguredSceneAndRemembersTheOneLeft()
    {
        Runtime.Scenes.Register("a", _ => { });
        Runtime.Scenes.Register("b", _ => { });
        Runtime.Scenes.LoadNow("a");
        // No previous scene is stored yet, so the configured "b" is where the way back must lead.
        var change = Runtime.Scenes.Current!.Root.Add(new ChangeScene("b"));

        change.LoadPreviousScene();
        // The scene change finishes as the runtime runs, so the test waits for idle before it
        // looks at the current scene.
        Runtime.RunUntilIdle();

        Assert.Equal("b", Runtime.Scenes.Current!.Name);
        Assert.Equal("a", Runtime.Preferences.GetString(ChangeScene.PreviousSceneKey));
        // Going back leaves the stored name as it is.
        Runtime.Scenes.Current.Root.Add(new ChangeScene("b")).LoadPreviousScene();
        Runtime.RunUntilIdle();
        // The stored "a" now wins over the configured "b", which is also the scene being left.
        Assert.Equal("a", Runtime.Scenes.Current!.Name);
        Assert.Equal("a", Runtime.Preferences.GetString(ChangeScene.PreviousSceneKey));
    }

    /// <summary>
    /// The ids 2 and -1 lie outside the list on either side. The first rules out clamping to the
    /// last theme, and the second rules out wrapping round to it; either would give Lagoon.
    /// </summary>
    [Theory]
    [InlineData(null, "Night")]
    [InlineData(0, "Night")]
    [InlineData(1, "Lagoon")]
    [InlineData(2, "Night")]
    [InlineData(-1, "Night")]
    public void TheStoredThemeIdChoosesTheThemeAndOneOutsideTheListTheFirst(int? themeID, string expected)
    {
        // A null case leaves the key absent, as on a fresh install. The id has to be stored before
        // AppScenes.Register, where the theme is chosen.
        if (themeID is { } id) Runtime.Preferences.SetInt(ThemeManager.ThemeIdKey, id);
        AppScenes.Register(Runtime);
        Runtime.Scenes.Register("themed", scene => scene.Root.Add(new Backdrop()));
        using var host = new HeadlessHost(Runtime);
        Runtime.Scenes.LoadNow("themed");
        host.Settle();

        var theme = AppLook.Theme;
        Assert.Equal(expected, theme.name);
        // The look and the manager must hold the same object, not two equal copies.
        Assert.Same(theme, ThemeManager.CurrentOf(Runtime));
        // The screens really paint in it: the backdrop's top row is the theme's top colour.
        AssertClose(theme.backgroundTop, host.PixelAt(540, 1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheAlarmPagesPaintInTheStoredThemesSelectionAndPrimaryColours(int themeID)
    {
        Runtime.Preferences.SetInt(ThemeManager.ThemeIdKey, themeID);
        AppScenes.Register(Runtime);
        UISwitch? on = null;
        Runtime.Scenes.Register("switches", scene =>
        {
            scene.Root.Add(new Backdrop());
            on = scene.Root.Add(new UISwitch("on"));
        });
        using var host = new HeadlessHost(Runtime);
        Runtime.Scenes.LoadNow("switches");
        // The switch exists only once the scene is loaded, so its value is set here, and the
        // settling after it draws the new state.
        on!.SetStartValue(true);
        host.Settle();

        var theme = ThemeList.All[themeID];
        // These colours are converted from the same theme data, so they must match exactly; only
        // the rendered pixel below is given a tolerance.
        Assert.Equal(ThemeData.ToColor(theme.selectColor), AlarmColors.Selection());
        Assert.Equal(ThemeData.ToColor(theme.primaryColor), AlarmColors.Primary());
        // The switch, on, shows the theme's selection colour beside its knob.
        var center = on.ScreenCenter;
        AssertClose(ThemeData.ToColor(theme.selectColor), host.PixelAt((int)center.X - 45, (int)center.Y));
    }

    [Fact]
    public void ASecondThemeManagerInALaterSceneRemovesItselfAndTheFirstKeepsItsTheme()
    {
        Runtime.Preferences.SetInt(ThemeManager.ThemeIdKey, 1);
        AppScenes.Register(Runtime);
        // Changed after the first manager took Lagoon, so that a second manager that took over
        // would show up as Night.
        Runtime.Preferences.SetInt(ThemeManager.ThemeIdKey, 0);
        ThemeManager? second = null;
        Runtime.Scenes.Register("later", scene => second = scene.Root.Add(new ThemeManager()));
        Runtime.Scenes.LoadNow("later");

        // The second manager must be out of the widget tree altogether, not merely inactive.
        Assert.False(second!.IsLoaded);
        Assert.Null(second.Parent);
        Assert.Equal("Lagoon", AppLook.Theme.name);
        // The removal must not clear the shared flag, because the first manager is still alive.
        Assert.True(ThemeManager.themeManagerCreated);
    }

    [Fact]
    public void AThemeSetterPaintsItsPicturesAndTheBackgroundAndIgnoresItsSpriteListsWhenNotUsingThem()
    {
        Runtime.Preferences.SetInt(ThemeManager.ThemeIdKey, 1);
        AppScenes.Register(Runtime);
        var picture = new Image();
        // White is the starting colour, so finding it unchanged at the end proves that the sprite
        // list was skipped.
        var sprite = new Panel(SKColors.White);
        var background = new Panel(SKColors.Black);
        Runtime.Scenes.Register("set", scene =>
        {
            scene.Root.Add(picture);
            scene.Root.Add(sprite);
            scene.Root.Add(background);
            // The picture is in primmaryColorUIItem and the panel in primaryColorItem. With
            // usingSpriteWidgets off, only the first of these two lists is painted, while the
            // background is painted by its own colour mode.
            scene.Root.Add(new ThemeSetter
            {
                usingSpriteWidgets = false,
                primmaryColorUIItem = [picture],
                primaryColorItem = [sprite],
                cameraToChangeColor = background,
                cameraColor = ThemeSetter.ColorMode.Tertiary,
            });
        });
        Runtime.Scenes.LoadNow("set");

        Assert.Equal(ThemeData.ToColor(ThemeList.Lagoon.primaryColor), picture.Color);
        Assert.Equal(ThemeData.ToColor(ThemeList.Lagoon.tertiaryColor), background.Color);
        Assert.Equal(SKColors.White, sprite.Color);
    }

    /// <summary>
    /// Taken as height over width, a tablet goes up to and including 1.4 and a long screen starts
    /// above 1.8. The rows at 1400 and 1401, and at 1800 and 1801, pin both borders; 1080x1920 is
    /// about 1.78 and so is neither, while 1080x2340 is about 2.17 and long.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, true, false)]
    [InlineData(1000, 1400, true, false)]
    [InlineData(1000, 1401, false, false)]
    [InlineData(1080, 1920, false, false)]
    [InlineData(1000, 1800, false, false)]
    [InlineData(1000, 1801, false, true)]
    [InlineData(1080, 2340, false, true)]
    public void TheScreenShapeRulesHideTheirWidgetsByTheWindowsRatio(int width, int height, bool tablet, bool longScreen)
    {
        var ratio = ScreenShape.Ratio(width, height);
        Assert.Equal(tablet, ScreenShape.IsTablet(ratio));
        Assert.Equal(longScreen, ScreenShape.IsLong(ratio));

        // The window gets its size before the scene loads, so the widgets meet the tested shape
        // from the start.
        using var host = new HeadlessHost(Runtime, width, height);
        Widget onlyOffTablets = null!, onlyOnLong = null!, normal = null!, iPad = null!;
        Runtime.Scenes.Register("shape", scene =>
        {
            onlyOffTablets = scene.Root.Add(new Widget("off-tablets")).With(new HideOnIpad());
            onlyOnLong = scene.Root.Add(new Widget("long-only")).With(new LongScreenBgControl());
            normal = scene.Root.Add(new Widget("normal"));
            iPad = scene.Root.Add(new Widget("ipad"));
            // This control switches two other widgets, of which exactly one is visible for any
            // shape.
            scene.Root.Add(new ButtonSizeControl { normalButton = normal, iPadButton = iPad });
        });
        // The visibility is read with no further frame in between, so the rules have to take
        // effect during the load itself.
        Runtime.Scenes.LoadNow("shape");

        Assert.Equal(!tablet, onlyOffTablets.Visible);
        Assert.Equal(longScreen, onlyOnLong.Visible);
        Assert.Equal(tablet, iPad.Visible);
        Assert.Equal(!tablet, normal.Visible);
    }

    [Fact]
    public void ThePageSwitcherCrossFadesInATenthOfASecond()
    {
        var first = new Widget("first");
        // Starts hidden to match the controller's opening state, in which the first page is shown.
        var second = new Widget("second") { Visible = false };
        PageController pages = null!;
        Runtime.Scenes.Register("pages", scene =>
        {
            scene.Root.Add(first);
            scene.Root.Add(second);
            pages = scene.Root.Add(new PageController { pages = [first, second] });
        });
        Runtime.Scenes.LoadNow("pages");
        Assert.Same(pages, PageController.ins);

        pages.ShowPage(1);
        // One step of 0.05 s stops halfway through the 0.1 s fade, when both pages must be
        // visible.
        Runtime.Pulse(TimeSpan.FromSeconds(0.05), TimeSpan.FromSeconds(0.05));
        Assert.True(first.Visible && second.Visible);
        Assert.InRange(second.Alpha, 0.2f, 0.8f);
        // The exact midpoint is left open, but the two alphas must add up to 1 to three decimals,
        // so one page gains what the other loses.
        Assert.Equal(1, first.Alpha + second.Alpha, 3);
        // This brings the total to 0.15 s, past the end of the fade.
        Runtime.Pulse(TimeSpan.FromSeconds(0.1), TimeSpan.FromSeconds(0.05));
        Assert.False(first.Visible);
        Assert.Equal(1, second.Alpha);
        Assert.Equal(1, pages.currentPage);
    }

    /// <summary>
    /// Compares red, green and blue with a tolerance of 3 each: 250 against 247 passes, 250 against
    /// 246 fails.
    /// </summary>
    private static void AssertClose(SKColor expected, SKColor actual)
    {
        Assert.InRange(Math.Abs(expected.Red - actual.Red), 0, 3);
        Assert.InRange(Math.Abs(expected.Green - actual.Green), 0, 3);
        Assert.InRange(Math.Abs(expected.Blue - actual.Blue), 0, 3);
    }
}
