namespace Zentra.App.Screens.Startup;

/// <summary>What the startup sequence reports to the screen that shows it, in the order the steps reach them.</summary>
public enum StartupStage
{
    /// <summary>The tutorial has not been finished on this device; the screen may open it (the sequence goes on).</summary>
    TutorialDue,
    /// <summary>The version check and the downloads begin: the loading screen covers the form.</summary>
    Loading,
    /// <summary>The asset downloads begin: the bar starts empty and the progress text shows.</summary>
    DownloadsStarting,
    /// <summary>One asset download moved on; <see cref="StartupProgress.Label"/> and <see cref="StartupProgress.Fill"/> say how far.</summary>
    Downloading,
    /// <summary>The asset downloads ended: the progress text goes away.</summary>
    DownloadsDone,
}
