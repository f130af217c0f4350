using SkiaSharp;
using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// The side menu: a panel that slides in from the left over a dimmed page, with the run's scene entries and the
/// page's own commands. It opens from the top bar's menu button or a drag from the screen's left edge
/// (<see cref="SideMenuDragControl"/>), and closes with a click beside it, a drag to the left, Escape, or a choice.
/// Frame thread only.
/// </summary>
public sealed class SideMenuControl : Widget
{
    public const float PanelWidth = 780;
    public const string kShowLine = "SHOW MENU";
    public const string kHideLine = "HIDE MENU";
    private static readonly TimeSpan SlideTime = TimeSpan.FromSeconds(0.25);
    private const float RowHeight = 150;

    /// <summary>The sliding panel; its x offset is −<see cref="PanelWidth"/> when closed and 0 when open.</summary>
    public readonly SideMenuDragControl menuPanel;

    /// <summary>The dim layer over the page; its alpha follows the panel.</summary>
    public readonly Panel fadeBg;

    /// <summary>The area beside the open panel that closes it when clicked.</summary>
    public readonly Button hideButton;

    /// <summary>The strip along the screen's left edge a drag opens the menu from.</summary>
    public readonly SideMenuDragControl edge;

    public readonly List<Button> entryButtons = [];
    public bool isShown;

    private readonly IReadOnlyList<SideMenuEntry> mCommands;
    private readonly Panel mList;
    private Tween? mSlide;
    private Tween? mFade;

    /// <param name="commands">The page's own lines below the scene entries (each with an action).</param>
    public SideMenuControl(IReadOnlyList<SideMenuEntry>? commands = null) : base(nameof(SideMenuControl))
    {
        mCommands = commands ?? [];
        this.Stretch();
        BlocksInput = false;

        edge = Add(new SideMenuDragControl(SKColors.Transparent, "SideMenuEdge") { menuControl = this }.Place(0, 140, 48, ReferenceScreen.Height - 140));
        fadeBg = Add(new Panel(Ui.Dim, "fadeBg") { Visible = false, Alpha = 0, BlocksInput = false }.Stretch());
        var clear = new ButtonColors(SKColors.Transparent, SKColors.Transparent, SKColors.Transparent, SKColors.Transparent);
        hideButton = Add(new Button("", "hideButton") { Colors = clear, Visible = false }.Stretch(PanelWidth));
        hideButton.Clicked += HideMenu;

        menuPanel = Add(new SideMenuDragControl(AppLook.Card.WithAlpha(0xFF), "menuPanel") { menuControl = this, Visible = false });
        menuPanel.AnchorMin = new SKPoint(0, 0);
        menuPanel.AnchorMax = new SKPoint(0, 1);
        menuPanel.Pivot = new SKPoint(0, 0);
        menuPanel.Size = new SKSize(PanelWidth, 0);
        menuPanel.Position = new SKPoint(-PanelWidth, 0);
        menuPanel.Add(new Panel(AppLook.Accent, "MenuAccent") { BlocksInput = false }.Place(PanelWidth - 6, 0, 6, ReferenceScreen.Height));
        menuPanel.Add(Ui.Text("Zentra", "MenuTitle", 72, AppLook.Text, bold: true, align: HorizontalAlignment.Left).Place(60, 150, 640, 100));
        menuPanel.Add(Ui.Text(Texts.Current[TextKey.Greeting], "MenuGreeting", 38, AppLook.AccentSoft, align: HorizontalAlignment.Left).Place(60, 250, 660, 70));
        mList = menuPanel.Add(new Panel(SKColors.Transparent, "MenuList") { BlocksInput = false }.Place(40, 380, PanelWidth - 80, ReferenceScreen.Height - 420));
    }

    /// <summary>How far open the panel is, 0 closed to 1 open.</summary>
    public float Openness => 1 + menuPanel.Position.X / PanelWidth;

    protected override void OnLoad()
    {
        base.OnLoad();
        var runtime = Runtime!;
        var lines = SideMenuEntries.Of(runtime).Shown(runtime.Scenes).Concat(mCommands).ToList();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var isCommand = line.Scene is null;
            var button = isCommand ? Ui.SecondaryButton(line.Text, "menu_" + line.Text) : Ui.PrimaryButton(line.Text, "menu_" + line.Scene);
            button.Label.HorizontalAlignment = HorizontalAlignment.Left;
            mList.Add(button.Place(0, i * RowHeight, PanelWidth - 80, RowHeight - 24));
            button.Label.Stretch(50, 0, 30, 0);
            button.Clicked += () => Choose(line);
            entryButtons.Add(button);
        }
        InputSystem.For(runtime).UnhandledKey += OnUnhandledKey;
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        if (Runtime is { } runtime) InputSystem.For(runtime).UnhandledKey -= OnUnhandledKey;
    }

    public void ShowMenu()
    {
        Log.Info(kShowLine);
        isShown = true;
        hideButton.Visible = true;
        SlideTo(open: true);
    }

    public void HideMenu()
    {
        Log.Info(kHideLine);
        isShown = false;
        hideButton.Visible = false;
        SlideTo(open: false);
    }

    public void ToggleMenu()
    {
        if (isShown) HideMenu();
        else ShowMenu();
    }

    /// <summary>Opens the redeem page.</summary>
    public void GoToQR() => ChangeScene.To(Runtime!, SceneNames.GachaByRedeem);

    /// <summary>Puts the panel where the finger has it while a drag is under way.</summary>
    internal void FollowDrag(float deltaX)
    {
        CancelSlide();
        menuPanel.Visible = fadeBg.Visible = true;
        var x = Math.Clamp(menuPanel.Position.X + deltaX, -PanelWidth, 0);
        menuPanel.Position = new SKPoint(x, 0);
        fadeBg.Alpha = Openness;
    }

    /// <summary>Returns the panel to the state it was in (a drag that decided nothing).</summary>
    internal void SnapBack() => SlideTo(isShown);

    private void Choose(SideMenuEntry line)
    {
        HideMenu();
        if (line.Scene is { } scene) ChangeScene.To(Runtime!, scene);
        else line.Action?.Invoke();
    }

    private void OnUnhandledKey(KeyEventArgs e)
    {
        if (e.Key == Key.Escape && isShown) HideMenu();
    }

    private void SlideTo(bool open)
    {
        CancelSlide();
        menuPanel.Visible = fadeBg.Visible = true;
        if (open)
        {
            // Above any popup of the page, so the menu opened over one is usable; closing it leaves the popup as it was.
            BringToFront();
            menuPanel.BringToFront();
        }
        var left = (open ? 0 : -PanelWidth) - menuPanel.Position.X;
        var time = SlideTime * Math.Max(0.2, Math.Abs(left) / PanelWidth);
        mSlide = Tween.Move(menuPanel, new SKPoint(open ? 0 : -PanelWidth, 0), time);
        mFade = Tween.Fade(fadeBg, open ? 1 : 0, time);
        if (!open) mSlide.Completed += () => menuPanel.Visible = fadeBg.Visible = isShown;
    }

    private void CancelSlide()
    {
        mSlide?.Cancel();
        mFade?.Cancel();
    }
}
