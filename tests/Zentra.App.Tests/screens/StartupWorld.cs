using System.Diagnostics;
using LumoReminderServer.Models;
using Zentra.App.Alarms;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Draw;
using Zentra.App.Platform;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Service;
using Zentra.App.Service.Providers;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine;
using Zentra.Engine.Hosting;
using Zentra.Engine.UI;

namespace Zentra.App.Tests.Screens;

/// <summary>
/// One launch of the app against a <see cref="TestBackend"/>: a runtime of its own on a manual clock, made current for
/// the test's flow (the app's state lives on it, so every launch starts as a new process would), in a data folder kept
/// across launches of the same test; the app's own scenes and a headless host. The call scene is a stand-in that
/// records that it opened.
/// </summary>
internal sealed class StartupWorld : IDisposable
{
    private static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(50);

    public StartupWorld(TestBackend backend, string dataFolder, int width = 1080, int height = 1920, bool realCall = false)
    {
        Backend = backend;
        DataFolder = dataFolder;
        Clock = new ManualClock(new DateTimeOffset(2026, 12, 22, 6, 30, 0, TimeSpan.Zero));
        Runtime = new Runtime(Clock, new AppPaths(dataFolder, AppPaths.FindAssetsFolder())).MakeCurrent();
        // Launched without extras: the launch watcher finds none rather than no activity at all.
        LaunchExtras.Set(Runtime, new LaunchExtras());
        Logs = new LogCapture();
        DevIdentityProvider.Chooser = Chooser;
        Runtime.Scenes.KeepAlive(new XCoreManager(settings: XServiceSettings.Default with { BaseAddress = new Uri(backend.BaseUrl) }));
        AppScenes.Register(Runtime);
        GemShopScene.Register(Runtime);
        if (realCall)
        {
            Runtime.Scenes.SceneLoaded += scene => { if (scene.Name == SceneNames.AlarmCall) CallScenesOpened++; };
            Zentra.App.Call.CallScene.Register(Runtime, new Zentra.App.Call.CallSceneOptions
            {
                IsRecorded = false,
                SaveAs = new Zentra.App.Call.SaveAsSettings { Choosers = () => Zentra.App.Platform.Share.FileChooserAvailability.None },
            });
        }
        else Runtime.Scenes.Register(SceneNames.AlarmCall, _ => CallScenesOpened++);
        Host = new HeadlessHost(Runtime, width, height);
        // As a user who has seen the first-run guide, so the tests reach the page beneath it; a sign-in of a new user
        // clears the preferences, so the mark is set again before each scene is built.
        Runtime.Scenes.SceneUnloading += _ =>
        {
            if (!ShowsFirstRunGuide) Runtime.Preferences.SetInt(GuideSlideShow.ShownKey, 1);
        };
    }

    /// <summary>When set, the main page shows its first-run guide as on a new install.</summary>
    public bool ShowsFirstRunGuide { get; set; }

    public TestBackend Backend { get; }

    public string DataFolder { get; }

    public ManualClock Clock { get; }

    public Runtime Runtime { get; }

    public LogCapture Logs { get; }

    public HeadlessHost Host { get; }

    public ScriptedChooser Chooser { get; } = new();

    public int CallScenesOpened { get; private set; }

    public string? SceneName => Runtime.Scenes.Current?.Name;

    public LoginControl Login => Runtime.Scenes.Find<LoginControl>() ?? throw new InvalidOperationException("no sign-in screen: " + SceneName);

    public MainPageControl MainPage => Runtime.Scenes.Find<MainPageControl>() ?? throw new InvalidOperationException("no main page: " + SceneName);

    public XCore Core => XCoreManager.instance!.mXCoreInstance!;

    /// <summary>Starts the app at its sign-in scene (the splash only delays it).</summary>
    public StartupWorld Launch()
    {
        Runtime.Scenes.LoadNow(SceneNames.Login);
        return this;
    }

    /// <summary>Starts the app at its splash, as the desktop does; the splash leaves as the app's hooks allow.</summary>
    public StartupWorld LaunchFromSplash()
    {
        Runtime.Scenes.LoadNow(SceneNames.Splash);
        return this;
    }

    /// <summary>Runs frames, moving the clock one frame each, until <paramref name="condition"/> holds.</summary>
    public void DriveUntil(Func<bool> condition, string what, int maxSeconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(maxSeconds))
                throw new TimeoutException($"{what} did not happen; scene {SceneName}; last log: {string.Join(" | ", Logs.Lines.TakeLast(8).Select(l => l.Text))}");
            Clock.Advance(Frame);
            Runtime.Loop.RunFrame();
            if (!condition()) Thread.Sleep(1);
        }
        Host.Settle();
    }

    /// <summary>Drives until the sign-in form is usable: the sequence ran and the restore gave up.</summary>
    public LoginControl UntilForm()
    {
        DriveUntil(() => Runtime.Scenes.Find<LoginControl>() is { LastEnd: StartupEnd.RestoreStarted, loadingScreen.Visible: false }, "the sign-in form");
        return Login;
    }

    /// <summary>Starts <paramref name="work"/> on the frame thread and drives frames until it ends; its result.</summary>
    public T Run<T>(Func<CancellationToken, Task<T>> work, string what)
    {
        Task<T>? task = null;
        Runtime.Loop.Post(() => task = work(CancellationToken.None));
        DriveUntil(() => task is { IsCompleted: true }, what);
        return task!.GetAwaiter().GetResult();
    }

    public MainPageControl UntilMainPage()
    {
        DriveUntil(() => SceneName == SceneNames.MainPage && Runtime.Scenes.Find<MainPageControl>() is not null, "the main page");
        return MainPage;
    }

    public void TypeInto(InputField field, string text)
    {
        Host.Click(field);
        Host.Type(text);
    }

    public void Screenshot(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        Host.Settle();
        Host.SaveScreenshot(Path.Combine(folder, name + ".png"));
    }

    /// <summary>Makes a verified e-mail account on the backend through the service client; returns its e-mail.</summary>
    public string CreateAccount(string password, string username)
    {
        var email = "u" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        IWSResponse? response = null;
        var step = XUser.SignUp(Core, email, password, username, r => response = r);
        DriveUntil(() => step.IsCompleted, "the sign-up");
        Assert.True(response!.Success(), response.ErrorsString());
        return email;
    }

    public void Dispose()
    {
        Host.Dispose();
        Runtime.Shutdown();
        Logs.Dispose();
    }
}
