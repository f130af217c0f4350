using System.CommandLine;
using Zentra.App.Screens.Text;
using Zentra.Engine;

namespace Zentra.Desktop;

/// <summary>The executable's command line.</summary>
public static class DesktopCommandLine
{
    private static readonly Option<string> DataDir = new("--data-dir")
    {
        Description = "Data folder (default: $XDG_DATA_HOME/zentra)",
        DefaultValueFactory = _ => AppPaths.DefaultDataFolder(),
    };

    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window" };

    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write a PNG of the rendered frame to FILE" };

    private static readonly Option<double> ScreenshotAfter = new("--screenshot-after")
    {
        Description = "Seconds after start to take the screenshot",
        DefaultValueFactory = _ => 1,
    };

    private static readonly Option<double?> ExitAfter = new("--exit-after") { Description = "Exit after SECONDS" };

    private static readonly Option<string?> ServerUrl = new("--server-url") { Description = "Use the backend at URL instead of the embedded one" };

    private static readonly Option<int> ServerPort = new("--server-port")
    {
        Description = "Port of the embedded backend on 127.0.0.1 (0: any free port)",
        DefaultValueFactory = _ => 8090,
    };

    private static readonly Option<string?> StartReason = new("--startReason") { Description = "Launch reason (receivedAlarm)" };

    private static readonly Option<int?> AlarmId = new("--alarmID") { Description = "Alarm identifier of an alarm launch" };

    // The extras of a follow-up ring (snooze, call again, rehearsal); the launch watcher reads them from the raw arguments.
    private static readonly Option<string?>[] FollowUpExtras =
        [.. new[] { "--ringKind", "--entryID", "--voiceFileName", "--dueAt", "--ringCount" }.Select(name => new Option<string?>(name) { Hidden = true })];

    private static readonly Option<string?> CameraFile = new("--camera-file") { Description = "Picture or video that stands in for the camera" };

    private static readonly Option<string?> DeepLink = new("--open-url") { Description = "Open a zentra:// address" };

    private static readonly Option<bool> NoAlarmAgent = new("--no-alarm-agent")
    {
        Description = "Start no background alarm agent (alarms ring only through one already running)",
    };

    private static readonly Option<bool> CaptureScreen = new("--capture-screen")
    {
        Description = "Save a picture of the screen every 5 seconds into the data folder's captures/ folder",
    };

    private static readonly Option<string> WindowSize = new("--window-size")
    {
        Description = "Window size WIDTHxHEIGHT",
        DefaultValueFactory = _ => "540x960",
    };

    private static readonly Option<string?> Language = new("--language")
    {
        Description = "Language of the app's texts for this run: " + AppLanguage.Codes + " (default: the saved choice, else en)",
    };

    // For the benchmarks, which measure a page that only input would reach otherwise; not shown in --help.
    private static readonly Option<string?> BenchOpenScene = new("--bench-open-scene")
    {
        Description = "Benchmarks only: once the main page is shown, open the scene NAME",
        Hidden = true,
    };

    /// <summary>Parses <paramref name="args"/>; on bad input or --help, returns null and the exit code to end with.</summary>
    public static (DesktopOptions? Options, int ExitCode) Parse(string[] args, TextWriter? output = null)
    {
        var root = new RootCommand("Zentra: an alarm clock that calls you.\n\n" + ExitCodes.Summary);
        foreach (var option in new Option[] { DataDir, Headless, Screenshot, ScreenshotAfter, ExitAfter, ServerUrl, ServerPort,
                     StartReason, AlarmId, CameraFile, DeepLink, NoAlarmAgent, CaptureScreen, WindowSize, Language, BenchOpenScene })
            root.Options.Add(option);
        foreach (var option in FollowUpExtras) root.Options.Add(option);

        DesktopOptions? parsed = null;
        var errors = new List<string>();
        root.SetAction(result =>
        {
            var size = result.GetValue(WindowSize)!;
            if (!TryParseSize(size, out var width, out var height))
            {
                errors.Add($"--window-size must look like 540x960, not \"{size}\"");
                return ExitCodes.BadCommandLine;
            }
            var port = result.GetValue(ServerPort);
            if (port is < 0 or > 65535)
            {
                errors.Add($"--server-port must be 0 to 65535, not {port}");
                return ExitCodes.BadCommandLine;
            }
            var code = result.GetValue(Language);
            var language = AppLanguage.FromCode(code);
            if (code is not null && language is null)
            {
                errors.Add($"--language must be {AppLanguage.Codes}, not \"{code}\"");
                return ExitCodes.BadCommandLine;
            }
            parsed = new DesktopOptions
            {
                DataDir = result.GetValue(DataDir)!,
                Headless = result.GetValue(Headless),
                ScreenshotFile = result.GetValue(Screenshot),
                ScreenshotAfter = result.GetValue(ScreenshotAfter),
                ExitAfter = result.GetValue(ExitAfter),
                ServerUrl = result.GetValue(ServerUrl),
                ServerPort = port,
                StartReason = result.GetValue(StartReason),
                AlarmId = result.GetValue(AlarmId),
                CameraFile = result.GetValue(CameraFile),
                DeepLink = result.GetValue(DeepLink),
                NoAlarmAgent = result.GetValue(NoAlarmAgent),
                CaptureScreen = result.GetValue(CaptureScreen),
                WindowWidth = width,
                WindowHeight = height,
                Language = language,
                BenchOpenScene = result.GetValue(BenchOpenScene),
            };
            return 0;
        });

        var config = new InvocationConfiguration();
        if (output is not null)
        {
            config.Output = output;
            config.Error = output;
        }
        var parse = root.Parse(args);
        var code = parse.Invoke(config);
        // An unknown option or an unreadable value is a bad command line too, not the generic failure code.
        if (parse.Errors.Count > 0) code = ExitCodes.BadCommandLine;
        foreach (var error in errors) (output ?? Console.Error).WriteLine(error);
        return (parsed, parsed is null && code == 0 ? 0 : code);
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width is >= 100 and <= 8192 && height is >= 100 and <= 8192;
    }
}
