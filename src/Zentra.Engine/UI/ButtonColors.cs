using SkiaSharp;

namespace Zentra.Engine.UI;

/// <summary>The colours of a button's tint target per state.</summary>
public sealed record ButtonColors(SKColor Normal, SKColor Hover, SKColor Pressed, SKColor Disabled)
{
    /// <summary>The app's pink button colours.</summary>
    public static ButtonColors Default { get; } = new(new SKColor(0xFF, 0x5A, 0x8C), new SKColor(0xFF, 0x78, 0xA0), new SKColor(0xD9, 0x3D, 0x6E), new SKColor(0xC8, 0xC8, 0xC8));

    /// <summary>Tints for a picture: white shows it as it is, greys darken it.</summary>
    public static ButtonColors ForImages { get; } = new(SKColors.White, new SKColor(0xF0, 0xF0, 0xF0), new SKColor(0xC8, 0xC8, 0xC8), new SKColor(0xC8, 0xC8, 0xC8, 0x80));

    /// <summary>One colour with lighter hover and darker press.</summary>
    public static ButtonColors From(SKColor normal) => new(normal, Blend(normal, SKColors.White, 0.15f), Blend(normal, SKColors.Black, 0.15f), new SKColor(0xC8, 0xC8, 0xC8));

    private static SKColor Blend(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), a.Alpha);
}
