using SkiaSharp;
using Zentra.Engine.Hosting;
using Zentra.Engine.UI;

namespace Zentra.App.Alarms;

/// <summary>On a screen at most 1.4 times as tall as it is wide, shrinks <see cref="objectToResize"/> to 0.7 of its size when created.</summary>
public sealed class ClockSizeControl : Widget
{
    public Widget? objectToResize;

    public ClockSizeControl(Widget? objectToResize = null) : base(nameof(ClockSizeControl))
    {
        this.objectToResize = objectToResize;
        Size = SKSize.Empty;
    }

    protected override void OnLoad()
    {
        base.OnLoad();
        if (objectToResize is null || Host.Of(Runtime!) is not { } host) return;
        if (AlarmDialMath.IsShortScreen(host.Renderer.Width, host.Renderer.Height))
            objectToResize.Scale = new SKPoint(AlarmDialMath.ShortScreenScale, AlarmDialMath.ShortScreenScale);
    }
}
