using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Call;

/// <summary>
/// The app's night-sky gradient behind the call screens, drawn once into a picture and then copied each frame: a
/// gradient filled anew every frame costs more than the whole rest of a recorded call's frame. Frame thread only.
/// </summary>
public sealed class CallBackdrop : Image
{
    public CallBackdrop() : base(null, nameof(CallBackdrop))
    {
        this.Stretch();
        BlocksInput = false;
        Texture = Paint((int)ReferenceScreen.Width, (int)ReferenceScreen.Height);
    }

    protected override void OnUnload() => Texture?.Dispose();

    private static Texture Paint(int width, int height)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
            [AppLook.NightTop, AppLook.NightBottom], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        surface.Canvas.DrawRect(0, 0, width, height, paint);
        using var image = surface.Snapshot();
        return Texture.FromImage(image);
    }
}
