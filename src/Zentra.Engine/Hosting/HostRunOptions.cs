namespace Zentra.Engine.Hosting;

/// <summary>
/// How long a host runs and whether it takes a screenshot on the way. Times count on the runtime's clock from the
/// start of <see cref="Host.Run"/>.
/// </summary>
public sealed record HostRunOptions
{
    /// <summary>Stop after this much time; null runs until the window closes or <see cref="Host.Stop"/> is called.</summary>
    public TimeSpan? ExitAfter { get; init; }

    /// <summary>Write a PNG of the rendered frame here once <see cref="ScreenshotAfter"/> has passed.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>When to take the screenshot; zero takes it after the first frame.</summary>
    public TimeSpan ScreenshotAfter { get; init; }

    /// <summary>
    /// Draws the screenshot at the reference resolution (1080x1920) whatever the window's size, so a window run and a
    /// headless run give the same picture; otherwise it is the frame as shown.
    /// </summary>
    public bool ScreenshotAtReferenceSize { get; init; }

    /// <summary>Frames per second the loop aims for (the window also waits for vertical sync).</summary>
    public int TargetFps { get; init; } = 60;
}
