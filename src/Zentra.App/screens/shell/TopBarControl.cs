using SkiaSharp;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// The bar across the top of the screen with the menu button. One lives for the whole run (a second one removes
/// itself); it shows on scenes that have a side menu and toggles that menu, except while a first-run guide covers the
/// scene: the guide takes every click until it closes. Frame thread only.
/// </summary>
public sealed class TopBarControl : Widget
{
    public const string ObjectName = "TopBarControl";
    public const float Height = 120;

    /// <summary>A top bar of this run exists; cleared when it goes with its runtime.</summary>
    public static bool spawned { get; private set; }

    public readonly Button menuButton;

    private bool mIsTheOne;
    private bool mCovered;

    public TopBarControl() : base(ObjectName)
    {
        AnchorMin = new SKPoint(0, 0);
        AnchorMax = new SKPoint(1, 0);
        Pivot = new SKPoint(0, 0);
        Size = new SKSize(0, Height);
        Visible = false;
        menuButton = Add(new Button("", "menuButton") { Colors = ButtonColors.From(AppLook.Card.WithAlpha(0xFF)) }.Place(40, 16, 100, 100));
        menuButton.Background.CornerRadius = 50;
        for (var i = 0; i < 3; i++)
            menuButton.Add(new Panel(AppLook.Text, "menuBar" + i) { CornerRadius = 3, BlocksInput = false }.Place(26, 30 + i * 17, 48, 7));
        menuButton.Clicked += () => Menu()?.ToggleMenu();
    }

    /// <summary>Hides the bar while something covers the whole scene (<paramref name="covered"/>), shows it again after.</summary>
    public static void SetCovered(Runtime runtime, bool covered)
    {
        if (runtime.Scenes.Find(ObjectName) is not TopBarControl bar) return;
        bar.mCovered = covered;
        bar.Visible = !covered && bar.Menu() is not null;
    }

    /// <summary>Makes the run's top bar unless it exists already.</summary>
    public static TopBarControl Ensure(Runtime runtime) =>
        runtime.Scenes.Find(ObjectName) as TopBarControl ?? runtime.Scenes.KeepAlive(new TopBarControl());

    protected override void OnLoad()
    {
        base.OnLoad();
        var runtime = Runtime!;
        if (runtime.Scenes.Find(ObjectName) is TopBarControl other && other != this)
        {
            Destroy();
            return;
        }
        spawned = true;
        mIsTheOne = true;
        if (Parent != runtime.Scenes.Survivors) runtime.Scenes.KeepAlive(this);
        Log.Info("SetDontDestroy");
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        Visible = !mCovered && Menu() is not null;
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        if (!mIsTheOne) return;
        spawned = false;
        if (Runtime is { } runtime) runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene) => Visible = !mCovered && scene.Root.Find<SideMenuControl>() is not null;

    private SideMenuControl? Menu() => Runtime?.Scenes.Current?.Root.Find<SideMenuControl>();
}
