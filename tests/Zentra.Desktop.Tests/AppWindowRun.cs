using System.Diagnostics;
using SkiaSharp;
using Zentra.App.Alarms;
using Zentra.App.Call;
using Zentra.App.Draw;
using Zentra.App.Gallery;
using Zentra.App.Platform;
using Zentra.App.Redeem;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.Hosting;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.Desktop.Tests;

/// <summary>
/// One run of the app in this process, in the real window, composed and registered as the desktop app does it, on
/// the embedded backend (or on a given address) and on a clock the test moves. The helpers act as a user would: a
/// click goes to the point on the screen where the widget is drawn, and only lands if the widget is the one there.
/// Frames are written to a folder of the run; with ZENTRA_SHOT_DIR set, they are kept there for a person to look at.
/// </summary>
internal sealed class AppWindowRun : IDisposable
{
    private readonly SingleInstance mInstance;
    private readonly ServiceStarter mService;
    private readonly string mFrames;
    private readonly DeepLinks mLinks = new();

    private AppWindowRun(string dataDir, string? serverUrl, AppLanguage? language, int width, int height)
    {
        var options = new DesktopOptions { DataDir = dataDir, ServerPort = 0, ServerUrl = serverUrl };
        mFrames = Path.Combine(dataDir, "..", "frames-" + Path.GetFileName(dataDir));
        Directory.CreateDirectory(mFrames);
        Clock = new ManualClock(DateTimeOffset.UtcNow);
        Runtime = new Runtime(Clock, new AppPaths(options.DataDir, AppPaths.FindAssetsFolder())).MakeCurrent();
        mInstance = SingleInstance.TryAcquire(options.DataDir) ?? throw new InvalidOperationException("app lock taken");
        mService = new ServiceStarter(options);
        try
        {
            AlarmPlatform.Start(Runtime, mInstance, [], startAgent: false);
            if (language is not null) Texts.Use(Runtime, language);
            AppComposition.Compose(Runtime, mService, options.DataDir);
            // These runs have no agent on purpose; the warning that says so would cover the pages being shot.
            Runtime.Services.Remove<Zentra.App.Screens.Shell.IAlarmAgentProbe>();
            AppScenes.Register(Runtime);
            GemShopScene.Register(Runtime);
            GachaScenes.Register(Runtime);
            AlarmPagesScene.Register(Runtime);
            CallScene.Register(Runtime, new CallSceneOptions());
            RedeemScene.Register(Runtime, RedeemContext.WithCameraFile(null));
            GalleryScene.Register(Runtime);
            mLinks.Register(DeepLinks.ResetPasswordHost, uri => DeepLinkService.Of(Runtime).Deliver(uri.OriginalString));
            Host = new WindowHost(Runtime, new WindowHostOptions { Width = width, Height = height, VSync = false });
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public Runtime Runtime { get; }

    public ManualClock Clock { get; }

    public Host Host { get; private set; } = null!;

    /// <summary>Where frames are kept for a person, or none when no one asked.</summary>
    public static string? ShotFolder => Environment.GetEnvironmentVariable("ZENTRA_SHOT_DIR") is { Length: > 0 } folder ? folder : null;

    /// <summary>Starts the app on <paramref name="dataDir"/> at the splash, in a window of the given size (the app's default unless told).</summary>
    public static AppWindowRun Start(string dataDir, string? serverUrl = null, AppLanguage? language = null, int width = 540, int height = 960)
    {
        var run = new AppWindowRun(dataDir, serverUrl, language, width, height);
        run.Runtime.Scenes.LoadNow(SceneNames.Splash);
        return run;
    }

    /// <summary>Opens a new window of another size in place of the old one; the scenes stay.</summary>
    public void Resize(int width, int height)
    {
        if (Host is WindowHost open && open.Renderer.Width == width && open.Renderer.Height == height) return;
        Host.Dispose();
        Host = new WindowHost(Runtime, new WindowHostOptions { Width = width, Height = height, VSync = false });
    }

    /// <summary>The sign-in screen as a new install shows it, through to the main page as a new guest.</summary>
    public MainPageControl SignInAsGuest()
    {
        var login = WaitForSignIn();
        Click(login.guestLoginButton);
        Click(login.guestConfirmToggle);
        Click(login.view.guestConfirmButton);
        return WaitForMainPage();
    }

    /// <summary>Waits for the sign-in form with nothing over it.</summary>
    public LoginControl WaitForSignIn()
    {
        Until(() => Runtime.Scenes.Find<LoginControl>() is { LastEnd: StartupEnd.RestoreStarted, loadingScreen.Visible: false }, "the sign-in form");
        return Runtime.Scenes.Find<LoginControl>()!;
    }

    public MainPageControl WaitForMainPage()
    {
        Until(() => Runtime.Scenes.Current?.Name == SceneNames.MainPage && Runtime.Scenes.Find<MainPageControl>() is not null, "the main page");
        return Runtime.Scenes.Find<MainPageControl>()!;
    }

    /// <summary>Waits until <paramref name="scene"/> is the current scene and holds a <typeparamref name="T"/>.</summary>
    public T WaitFor<T>(string scene) where T : Node
    {
        Until(() => Runtime.Scenes.Current?.Name == scene && Runtime.Scenes.Find<T>() is not null, scene);
        return Runtime.Scenes.Find<T>()!;
    }

    /// <summary>Loads <paramref name="scene"/> as the app's code would (not by a click).</summary>
    public T Load<T>(string scene) where T : Node
    {
        Runtime.Scenes.Load(scene);
        return WaitFor<T>(scene);
    }

    /// <summary>
    /// A click where <paramref name="widget"/> is drawn. It must be shown, inside the window, and the topmost thing
    /// that takes input at that point (itself or a part of it): a user could not click it otherwise.
    /// </summary>
    /// <param name="settle">Whether to let all come to rest before and after the click (false amid an animation or a call).</param>
    public void Click(Widget widget, bool settle = true)
    {
        if (settle) Settle();
        var point = ClickablePoint(widget);
        Host.Input.PointerMove(point);
        Host.Input.PointerDown(point, PointerButton.Primary);
        Host.Input.PointerUp(point, PointerButton.Primary);
        if (settle) Settle();
        else Host.RenderFrame();
    }

    /// <summary>A press and release at a point of the reference screen, whatever is there.</summary>
    public void ClickAt(SKPoint point)
    {
        Settle();
        Host.Input.PointerMove(point);
        Host.Input.PointerDown(point, PointerButton.Primary);
        Host.Input.PointerUp(point, PointerButton.Primary);
        Settle();
    }

    /// <summary>
    /// The centre of <paramref name="widget"/>, checked to be where a click reaches it; for a widget that takes no
    /// input (a text, a picture), where nothing but what it lies on is over it.
    /// </summary>
    public SKPoint ClickablePoint(Widget widget)
    {
        Assert.True(widget.IsShown, widget.Name + " is not shown");
        var point = widget.ScreenCenter;
        Assert.True(ReferenceScreen.Rect.Contains(point), $"{widget.Name} is outside the window at {point}");
        var hit = UiTree.HitTest(Runtime, point);
        var reached = hit is not null && (IsWithin(hit, widget) || (!widget.BlocksInput && IsWithin(widget, hit)));
        Assert.True(reached, $"{widget.Name} is covered at {point} by {hit?.Name ?? "nothing"}");
        return point;
    }

    private static bool IsWithin(Node node, Node widget)
    {
        for (Node? n = node; n is not null; n = n.Parent)
            if (n == widget) return true;
        return false;
    }

    public void Key(Key key)
    {
        Host.Input.KeyDown(key);
        Host.Input.KeyUp(key);
        Settle();
    }

    /// <summary>Clicks a field and types into it.</summary>
    public void Type(InputField field, string text)
    {
        Click(field);
        Host.Input.TextInput(text);
        Settle();
    }

    /// <summary>Frames of 50 ms on the app's clock until nothing is left to do or animate (or a few seconds of app time).</summary>
    public void Settle()
    {
        for (var i = 0; i < 60; i++)
        {
            Clock.Advance(TimeSpan.FromMilliseconds(50));
            Host.RenderFrame();
            if (!Runtime.Loop.HasPendingWork && i > 4) break;
        }
    }

    /// <summary>Frames until <paramref name="done"/>, for a minute of real time at most; then, unless told, until all is still.</summary>
    public void Until(Func<bool> done, string what, bool settle = true)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException(what + " did not come");
            Clock.Advance(TimeSpan.FromMilliseconds(50));
            Host.RenderFrame();
            Thread.Sleep(1);
        }
        if (settle) Settle();
    }

    /// <summary>Hands a link to the running app, as a later launch with the link on its command line does.</summary>
    public void OpenLink(string address)
    {
        Assert.True(mLinks.Open(address), "the app does not take " + address);
        Settle();
    }

    /// <summary>
    /// Writes the window's frame (and, for a person, the display as it shows the window); returns the frame's pixels.
    /// Unless told, it first waits until nothing moves; a moment of an animation is shot as it is.
    /// </summary>
    public SKBitmap Shot(string name, bool settle = true)
    {
        if (settle) Settle();
        Runtime.Loop.RequestRedraw();
        Host.RenderFrame();
        var file = Path.Combine(mFrames, name + ".png");
        Assert.True(Host.TrySaveScreenshot(file));
        var bitmap = SKBitmap.Decode(file);
        Assert.Equal(Host.Renderer.Width, bitmap.Width);
        if (ShotFolder is not { } keep) return bitmap;
        Directory.CreateDirectory(keep);
        File.Copy(file, Path.Combine(keep, name + ".png"), overwrite: true);
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display && File.Exists("/usr/bin/ffmpeg"))
        {
            using var grab = Process.Start(new ProcessStartInfo("/usr/bin/ffmpeg",
                ["-loglevel", "error", "-y", "-f", "x11grab", "-i", display, "-frames:v", "1", Path.Combine(keep, name + "-display.png")])
            { RedirectStandardError = true, UseShellExecute = false })!;
            grab.WaitForExit(20_000);
        }
        return bitmap;
    }

    public void Dispose()
    {
        Host?.Dispose();
        Runtime.Shutdown();
        mService.Dispose();
        mInstance.Dispose();
        try { Directory.Delete(mFrames, recursive: true); }
        catch (IOException) { }
    }
}
