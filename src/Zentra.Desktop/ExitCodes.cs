namespace Zentra.Desktop;

/// <summary>The executable's exit codes; <see cref="Summary"/> lists them in --help.</summary>
public static class ExitCodes
{
    /// <summary>The run ended: the window closed, the exit time passed, SIGTERM or SIGINT; or a later launch handed over.</summary>
    public const int Success = 0;

    /// <summary>Another app runs for the data folder and did not take this launch's arguments.</summary>
    public const int HandOverFailed = 1;

    /// <summary>The command line is not usable.</summary>
    public const int BadCommandLine = 2;

    /// <summary>The screenshot asked for was not written.</summary>
    public const int ScreenshotFailed = 3;

    /// <summary>No window could be opened (no display).</summary>
    public const int NoWindow = 4;

    /// <summary>The data folder cannot be created or written.</summary>
    public const int DataFolderUnwritable = 5;

    public const string Summary =
        "Exit codes: 0 ended normally (window closed, --exit-after, SIGTERM or SIGINT, or handed over to the running app); "
        + "1 the running app did not take this launch; 2 bad command line; 3 the screenshot was not written; "
        + "4 no window could be opened; 5 the data folder cannot be written.";
}
