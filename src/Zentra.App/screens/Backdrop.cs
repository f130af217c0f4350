using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.App.Screens;

/// <summary>The night-sky gradient behind every screen.</summary>
public sealed class Backdrop : Widget
{
    public Backdrop() : base(nameof(Backdrop)) => this.Stretch();

    protected override void OnDraw(SKCanvas canvas, float alpha)
    {
        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(Rect.Left, Rect.Top), new SKPoint(Rect.Left, Rect.Bottom),
            [AppLook.NightTop, AppLook.NightBottom], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, Color = SKColors.White.WithAlpha((byte)(255 * alpha)) };
        canvas.DrawRect(Rect, paint);
    }
}
