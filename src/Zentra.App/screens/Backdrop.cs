using SkiaSharp;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Screens;

/// <summary>
/// The night-sky gradient behind every screen. The gradient of the theme is painted once into a picture shared by all screens:
/// drawing it as a shader costs a full-screen gradient evaluation every frame, a copy of a picture does not.
/// </summary>
public sealed class Backdrop : Image
{
    // One picture per gradient: a run has one theme, tests may switch between a few.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(SKColor Top, SKColor Bottom), Texture> s_pictures = new();

    public Backdrop() : base(s_pictures.GetOrAdd((AppLook.NightTop, AppLook.NightBottom), Paint), nameof(Backdrop))
    {
        this.Stretch();
        BlocksInput = false;
    }

    private static Texture Paint((SKColor Top, SKColor Bottom) colors)
    {
        var width = (int)ReferenceScreen.Width;
        var height = (int)ReferenceScreen.Height;
        // Opaque, and known to be: drawn behind a screen it is copied row by row instead of blended pixel by pixel.
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Opaque));
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
            [colors.Top.WithAlpha(0xFF), colors.Bottom.WithAlpha(0xFF)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        surface.Canvas.DrawRect(0, 0, width, height, paint);
        return Texture.Adopt(surface.Snapshot());
    }
}
