/*
 * Fills a scene with a static title page by adding a backdrop, a clock image, the app name, an
 * accent bar and two lines of text to the scene's root. Everything but the backdrop shares the
 * vertical anchor 0.38 and differs by offset, so moving the group means changing each call. Build
 * keeps and returns nothing, so a second call on one scene adds a second set.
 */
using SkiaSharp;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens;

/// <summary>The sign-in scene's screen until the sign-in forms exist: the app's name and greeting.</summary>
public static class LoginPlaceholder
{
    public const string Greeting = "ตั้งปลุกแล้วรอรับสายตอนเช้า";
    public const string Tagline = "Your alarm, as a call from your favourite member.";

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        root.Add(new Backdrop());
        // Spans 440 to 140 above the anchor, leaving 50 units before the 180-high title starts.
        root.Add(new Image(SplashFrames.Create(1)[0], "ClockIcon") { PreserveAspect = true }.Center(300, 300, anchorY: 0.38f, offsetY: -290));
        root.Add(new Label("Zentra", "AppName")
        {
            FontSize = AppLook.TitleSize,
            Bold = true,
            Color = AppLook.Text,
            HorizontalAlignment = HorizontalAlignment.Center,
        }.Center(1000, 180, anchorY: 0.38f));
        root.Add(new Panel(AppLook.Accent, "AccentBar") { CornerRadius = 6 }.Center(220, 12, anchorY: 0.38f, offsetY: 120));
        root.Add(new Label(Greeting, "Greeting")
        {
            FontSize = AppLook.HeadingSize,
            Color = AppLook.AccentSoft,
            HorizontalAlignment = HorizontalAlignment.Center,
        }.Center(1000, 110, anchorY: 0.38f, offsetY: 230));
        root.Add(new Label(Tagline, "Tagline")
        {
            FontSize = AppLook.BodySize,
            Color = AppLook.TextMuted,
            HorizontalAlignment = HorizontalAlignment.Center,
            Wrap = true,
        }.Center(900, 140, anchorY: 0.38f, offsetY: 360));
    }
}
