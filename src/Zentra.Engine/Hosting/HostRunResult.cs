namespace Zentra.Engine.Hosting;

/// <summary>How a run ended.</summary>
/// <param name="Frames">Frames run.</param>
/// <param name="ScreenshotWritten">The screenshot file, when one was asked for and written.</param>
/// <param name="ScreenshotError">Why an asked-for screenshot was not written, or null.</param>
/// <param name="ClosedByUser">True when the window's close button ended the run.</param>
public sealed record HostRunResult(long Frames, string? ScreenshotWritten, string? ScreenshotError, bool ClosedByUser);
