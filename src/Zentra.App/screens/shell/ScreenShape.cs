namespace Zentra.App.Screens.Shell;

/// <summary>
/// The shape of the screen as r = height / width (portrait): tablet-shaped at r ≤ 1.4, long at r > 1.8. Layout
/// adjustments that depend on it are made once, when their screen is created.
/// </summary>
public static class ScreenShape
{
    public const float TabletMaxRatio = 1.4f;
    public const float LongMinRatio = 1.8f;

    public static float Ratio(float width, float height) => width <= 0 ? 0 : height / width;

    public static bool IsTablet(float ratio) => ratio <= TabletMaxRatio;

    public static bool IsLong(float ratio) => ratio > LongMinRatio;

    /// <summary>The ratio of the window <paramref name="runtime"/> draws into; the reference screen's without a host.</summary>
    public static float Of(Zentra.Engine.Runtime runtime) =>
        Zentra.Engine.Hosting.Host.Of(runtime) is { } host
            ? Ratio(host.Renderer.Width, host.Renderer.Height)
            : Ratio(Zentra.Engine.UI.ReferenceScreen.Width, Zentra.Engine.UI.ReferenceScreen.Height);
}
