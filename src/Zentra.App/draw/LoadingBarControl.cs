using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine.UI;

namespace Zentra.App.Draw;

/// <summary>The progress bar of the box opening: a bar whose fill shows the share of the won media fetched.</summary>
public sealed class LoadingBarControl : Widget
{
    public readonly Image bar;

    public LoadingBarControl() : base(nameof(LoadingBarControl))
    {
        Add(new Panel(new SKColor(0x1B, 0x12, 0x3D, 0xE0), "BarTrack") { CornerRadius = 18, BlocksInput = false }.Stretch());
        bar = Add(new Image(Zentra.Engine.Rendering.Texture.Solid(4, 4, AppLook.Accent), "Bar")
        {
            Type = ImageType.Filled,
            FillMethod = FillMethod.Horizontal,
            FillAmount = 0,
            BlocksInput = false,
        }.Stretch(6, 6, 6, 6));
    }

    /// <summary>The share shown, 0 to 1.</summary>
    public float Value => bar.FillAmount;

    public void SetValue(float value) => bar.FillAmount = Math.Clamp(value, 0, 1);

    /// <summary>Shows the bar again, after a <see cref="HideBar"/> of an earlier draw.</summary>
    public void ShowBar() => Visible = true;

    public void HideBar() => Visible = false;
}
