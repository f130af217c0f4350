using Zentra.App.Alarms;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Call;
using Zentra.App.Draw;
using Zentra.App.Gallery;
using Zentra.App.Platform;
using Zentra.App.Redeem;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Screens.Text;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.Audio;
using Zentra.Engine.Hosting;
using Zentra.Server;

namespace Zentra.Desktop;

/// <summary>One run of the desktop app: the runtime, the log sink, the scenes and the host that drives them.</summary>
public sealed class DesktopApp
{
    private readonly DesktopOptions _options;
    private readonly IReadOnlyList<string> _args;
    private readonly SingleInstance _instance;

    /// <param name="options">The parsed command line.</param>
    /// <param name="args">The raw command line, for the launch extras.</param>
    /// <param name="instance">This data folder's single-instance claim, kept for the whole run.</param>
    public DesktopApp(DesktopOptions options, IReadOnlyList<string> args, SingleInstance instance)
    {
        _options = options;
        _args = args;
        _instance = instance;
    }

    /// <summary>Runs until the window closes, the exit time, or SIGTERM or SIGINT; returns the process exit code.</summary>
    public int Run()
    {
        var paths = new AppPaths(_options.DataDir, AppPaths.FindAssetsFolder());
        var runtime = new Runtime(SystemClock.Instance, paths).MakeCurrent();
        // A signal ends the run as the close button does. The stop goes through the frame loop as well, so a signal
        // that comes before the host runs is honoured on its first frame.
        using var signals = new ShutdownSignals(() =>
        {
            Host.Of(runtime)?.Stop();
            runtime.Loop.Post(() => Host.Of(runtime)?.Stop());
        });
        // The backend starts next, beside everything else; it is the slowest part of a cold start.
        var service = new ServiceStarter(_options);

        // The sink comes first, so every later line of the run lands in the log file.
        runtime.Scenes.KeepAlive(new XLogProcessor());
        Log.Info("[DesktopApp] Zentra starting; data folder {0}", paths.PersistentDataPath);
        AlarmPlatform.Start(runtime, _instance, _args, startAgent: !_options.NoAlarmAgent);

        // The command line's language holds for this run only; the saved choice stays as it was.
        if (_options.Language is { } language) Texts.Use(runtime, language);

        runtime.Audio.Open(_options.Headless ? AudioOutputMode.Silent : AudioOutputMode.Auto);
        // The backend starts beside the splash; the splash waits for the service client before it leaves, unless the
        // main page can be drawn from the kept state (the start behind that page waits for the client instead).
        AppComposition.Compose(runtime, service, Path.GetFullPath(_options.DataDir));

        if (_options.CaptureScreen) runtime.Scenes.KeepAlive(new ScreenshotCapture(Path.Combine(paths.PersistentDataPath, "captures")));
        AppScenes.Register(runtime);
        GemShopScene.Register(runtime);
        GachaScenes.Register(runtime);
        AlarmPagesScene.Register(runtime);
        CallScene.Register(runtime, new CallSceneOptions { CameraFile = _options.CameraFile });
        RedeemScene.Register(runtime, RedeemContext.WithCameraFile(_options.CameraFile));
        GalleryScene.Register(runtime);
        if (_options.BenchOpenScene is { } benchScene) OpenAfterMainPage(runtime, benchScene);
        var links = new DeepLinks();
        // Reset links go to the app's deep-link service, which keeps one that comes before its receiver listens.
        links.Register(DeepLinks.ResetPasswordHost, uri => DeepLinkService.Of(runtime).Deliver(uri.OriginalString));
        if (_options.DeepLink is { } link) runtime.Loop.Post(() => links.Open(link));
        // A later launch may bring an address too (the desktop's URL handler starts the app with one).
        _instance.ArgumentsReceived += args =>
        {
            if (DeepLinks.FromArguments(args) is { } forwarded) runtime.Loop.Post(() => links.Open(forwarded));
        };
        Host host;
        try
        {
            host = CreateHost(runtime);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"Cannot open the window: {e.Message.TrimEnd('.')}. Run with --headless, or under a display.");
            runtime.Shutdown();
            service.Dispose();
            return ExitCodes.NoWindow;
        }
        using var hostScope = host;
        runtime.Scenes.LoadNow(SceneNames.Splash);

        var result = host.Run(new HostRunOptions
        {
            ExitAfter = _options.ExitAfter is { } exit ? TimeSpan.FromSeconds(exit) : null,
            ScreenshotPath = _options.ScreenshotFile,
            ScreenshotAfter = TimeSpan.FromSeconds(_options.ScreenshotAfter),
        });
        Log.Info("[DesktopApp] run ended after {0} frames", result.Frames);
        // In this order: the scenes save their state and stop their recorders and players, then the sound device
        // closes, and the backend goes last, so nothing still running calls a backend that is gone.
        runtime.Shutdown();
        runtime.Audio.Dispose();
        service.Dispose();
        Log.Info("[DesktopApp] Zentra closed");

        if (result.ScreenshotError is { } error)
        {
            Console.Error.WriteLine($"Screenshot failed: {error}");
            return ExitCodes.ScreenshotFailed;
        }
        return ExitCodes.Success;
    }

    // The benchmarks' way to a page behind the main page: once, as the main page's button would.
    private static void OpenAfterMainPage(Runtime runtime, string scene)
    {
        void Loaded(Scene loaded)
        {
            if (loaded.Name != SceneNames.MainPage) return;
            runtime.Scenes.SceneLoaded -= Loaded;
            runtime.Loop.Post(() => runtime.Scenes.Load(scene));
        }
        runtime.Scenes.SceneLoaded += Loaded;
    }

    private Host CreateHost(Runtime runtime) =>
        _options.Headless
            ? new HeadlessHost(runtime)
            : new WindowHost(runtime, new WindowHostOptions { Title = "Zentra", Width = _options.WindowWidth, Height = _options.WindowHeight });
}
