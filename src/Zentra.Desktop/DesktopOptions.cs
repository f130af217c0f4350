using Zentra.App.Screens.Text;

namespace Zentra.Desktop;

/// <summary>What the command line asked of this run.</summary>
public sealed record DesktopOptions
{
    /// <summary>The persistent data folder (preferences, vault, logs, the embedded backend's database).</summary>
    public required string DataDir { get; init; }

    /// <summary>Run the frame loop without a window (tests, CI screenshots).</summary>
    public bool Headless { get; init; }

    /// <summary>Write a PNG of the rendered frame here, <see cref="ScreenshotAfter"/> seconds after start.</summary>
    public string? ScreenshotFile { get; init; }

    public double ScreenshotAfter { get; init; } = 1;

    /// <summary>End the run after this many seconds; null runs until the window closes.</summary>
    public double? ExitAfter { get; init; }

    /// <summary>Base address of a backend to use instead of starting the embedded one.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>Port of the embedded backend on 127.0.0.1.</summary>
    public int ServerPort { get; init; } = 8090;

    /// <summary>Launch extras, as an alarm firing passes them ("receivedAlarm" and the alarm's identifier).</summary>
    public string? StartReason { get; init; }

    public int? AlarmId { get; init; }

    /// <summary>A picture or video that stands in for the camera.</summary>
    public string? CameraFile { get; init; }

    /// <summary>A zentra:// address to open (e.g. a password-reset link).</summary>
    public string? DeepLink { get; init; }

    /// <summary>Leave the background alarm agent alone: use one that runs already, start none.</summary>
    public bool NoAlarmAgent { get; init; }

    /// <summary>Save a picture of the screen every 5 s into the data folder's "captures" folder (off unless asked for).</summary>
    public bool CaptureScreen { get; init; }

    /// <summary>The window's initial size in pixels.</summary>
    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    /// <summary>The language of the app's texts for this run; null: the saved choice, else English.</summary>
    public AppLanguage? Language { get; init; }

    /// <summary>Benchmarks only: the scene to open once the main page is shown (a page input would reach otherwise).</summary>
    public string? BenchOpenScene { get; init; }
}
