using SkiaSharp;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// A surface the side menu is dragged by (the screen's left edge, and the open panel itself). The panel follows the
/// pointer; on release the last movement decides: a flick to the left (under −3) closes the menu, a release held
/// still or moving slowly (under 3) opens it, and a release still moving right leaves the menu as it was.
/// </summary>
public sealed class SideMenuDragControl(SKColor color, string? name = null) : Panel(color, name)
{
    /// <summary>What a release does.</summary>
    public enum Outcome
    {
        None,
        Show,
        Hide,
    }

    public const float HideBelow = -3;
    public const float ShowBelow = 3;

    public SideMenuControl? menuControl;
    public bool wasDragging;
    public float lastDelta;

    /// <summary>The release rule on the last horizontal movement of the drag.</summary>
    public static Outcome Decide(float lastDelta) =>
        lastDelta < HideBelow ? Outcome.Hide : lastDelta < ShowBelow ? Outcome.Show : Outcome.None;

    protected override bool OnDragStart(PointerEventArgs e) => menuControl is not null;

    protected override void OnDrag(PointerEventArgs e)
    {
        wasDragging = true;
        lastDelta = e.Delta.X;
        menuControl?.FollowDrag(e.Delta.X);
    }

    protected override void OnDragEnd(PointerEventArgs e)
    {
        if (!wasDragging || menuControl is not { } menu) return;
        wasDragging = false;
        switch (Decide(lastDelta))
        {
            case Outcome.Hide:
                menu.HideMenu();
                break;
            case Outcome.Show:
                menu.ShowMenu();
                break;
            default:
                menu.SnapBack();
                break;
        }
    }
}
