using SkiaSharp;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Shell;

/// <summary>Hides its widget on tablet-shaped screens. Add it as a child of the widget.</summary>
public sealed class HideOnIpad() : Node(nameof(HideOnIpad))
{
    protected override void OnLoad()
    {
        base.OnLoad();
        if (Parent is Widget widget && ScreenShape.IsTablet(ScreenShape.Of(Runtime!))) widget.Visible = false;
    }
}

/// <summary>Hides its widget unless the screen is long. Add it as a child of the widget.</summary>
public sealed class LongScreenBgControl() : Node(nameof(LongScreenBgControl))
{
    protected override void OnLoad()
    {
        base.OnLoad();
        if (Parent is Widget widget && !ScreenShape.IsLong(ScreenShape.Of(Runtime!))) widget.Visible = false;
    }
}

/// <summary>On tablet-shaped screens moves the main page's backing card up a little, where the shorter screen needs room.</summary>
public sealed class MainPageIPadScaler() : Node(nameof(MainPageIPadScaler))
{
    public Widget? whiteBg;
    public Widget? clock;

    protected override void OnLoad()
    {
        base.OnLoad();
        if (whiteBg is not null && ScreenShape.IsTablet(ScreenShape.Of(Runtime!))) whiteBg.Position = new SKPoint(0, -40);
    }
}

/// <summary>Shows the tablet or the normal form of a button by the screen's shape, and places its backing card to match.</summary>
public sealed class ButtonSizeControl() : Node(nameof(ButtonSizeControl))
{
    public Widget? normalButton;
    public Widget? iPadButton;
    public Widget? whiteBg;

    protected override void OnLoad()
    {
        base.OnLoad();
        var tablet = ScreenShape.IsTablet(ScreenShape.Of(Runtime!));
        if (iPadButton is not null) iPadButton.Visible = tablet;
        if (normalButton is not null) normalButton.Visible = !tablet;
        if (whiteBg is not null) whiteBg.Position = tablet ? new SKPoint(0, -40) : new SKPoint(0, 0);
    }
}
