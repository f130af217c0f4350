using SkiaSharp;

namespace Zentra.App.Screens;

/// <summary>The app's colours and type sizes, shared by every screen.</summary>
public static class AppLook
{
    public static readonly SKColor NightTop = new(0x1B, 0x12, 0x3D);
    public static readonly SKColor NightBottom = new(0x3B, 0x1C, 0x5A);
    public static readonly SKColor Accent = new(0xFF, 0x6F, 0xA8);
    public static readonly SKColor AccentSoft = new(0xFF, 0xB3, 0xD1);
    public static readonly SKColor Text = new(0xFF, 0xF7, 0xFB);
    public static readonly SKColor TextMuted = new(0xC9, 0xBE, 0xDD);
    public static readonly SKColor Card = new(0x2A, 0x1F, 0x4F, 0xE6);

    /// <summary>The app's name, the same in every language.</summary>
    public const string AppName = "Zentra";

    public const float TitleSize = 132;
    public const float HeadingSize = 64;
    public const float BodySize = 46;
}
