using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.Engine.Rendering;

namespace Zentra.App.Gallery;

/// <summary>
/// The three locked placeholders of the gallery, drawn once per screen: a dark card whose frame and padlock take the
/// rarity's colour (steel for Normal, blue for Rare, gold for Super Rare), so a missing card still shows what it is worth.
/// </summary>
public static class LockedSprites
{
    public const int Width = 300;
    public const int Height = 300;

    /// <summary>The frame colour of a rarity; anything but Rare and Super Rare counts as Normal.</summary>
    public static SKColor FrameColor(LumoItem.RarityType rarity) => rarity switch
    {
        LumoItem.RarityType.SuperRare => new SKColor(0xF2, 0xC1, 0x4E),
        LumoItem.RarityType.Rare => new SKColor(0x6F, 0xB4, 0xFF),
        _ => new SKColor(0x9A, 0x9F, 0xB5),
    };

    /// <summary>Draws the placeholder of <paramref name="rarity"/>.</summary>
    public static Texture Make(LumoItem.RarityType rarity)
    {
        var frame = FrameColor(rarity);
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0x1E, 0x16, 0x3A) };
        var card = new SKRoundRect(new SKRect(6, 6, Width - 6, Height - 6), 28);
        canvas.DrawRoundRect(card, fill);
        using var border = new SKPaint { IsAntialias = true, Color = frame, Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
        canvas.DrawRoundRect(card, border);
        using var inner = new SKPaint { IsAntialias = true, Color = frame.WithAlpha(0x50), Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(26, 26, Width - 26, Height - 26), 18), inner);

        // The padlock: a shackle over a body with a keyhole.
        using var shackle = new SKPaint { IsAntialias = true, Color = frame, Style = SKPaintStyle.Stroke, StrokeWidth = 16, StrokeCap = SKStrokeCap.Round };
        canvas.DrawLine(112, 150, 112, 118, shackle);
        canvas.DrawLine(188, 150, 188, 118, shackle);
        canvas.DrawArc(new SKRect(112, 80, 188, 156), 180, 180, false, shackle);
        using var body = new SKPaint { IsAntialias = true, Color = frame };
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(92, 140, 208, 228), 16), body);
        using var hole = new SKPaint { IsAntialias = true, Color = new SKColor(0x1E, 0x16, 0x3A) };
        canvas.DrawCircle(150, 176, 12, hole);
        canvas.DrawRect(new SKRect(145, 180, 155, 206), hole);
        using var image = surface.Snapshot();
        return Texture.FromImage(image);
    }
}
