using System.Diagnostics;
using Zentra.App.Alarms;
using Zentra.App.Draw;
using Zentra.App.Platform;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.Engine;
using Zentra.Engine.Hosting;
using Zentra.Engine.Input;
using Zentra.Engine.UI;
using Zentra.Testing;

namespace Zentra.Desktop.Tests;

/// <summary>
/// The alarm pages, the side menu and the tutorial in the real window, composed as the desktop app composes them,
/// on the embedded backend: each screen is written as the window's frame and as the display shows it, at both
/// window sizes, for a person to look at.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class AlarmPagesWindowShots : IDisposable
{
    private static readonly string ShotFolder = Environment.GetEnvironmentVariable("ZENTRA_SHOT_DIR") ?? "/tmp/pages2-shots";
    private readonly string mFolder = Directory.CreateTempSubdirectory("zentra-window-shots-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mFolder, recursive: true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public void TheAlarmPagesTheMenuAndTheTutorialInTheWindow()
    {
        Directory.CreateDirectory(ShotFolder);
        var options = new DesktopOptions { DataDir = Path.Combine(mFolder, "app"), ServerPort = 0 };
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var runtime = new Runtime(clock, new AppPaths(options.DataDir, AppPaths.FindAssetsFolder())).MakeCurrent();
        using var instance = SingleInstance.TryAcquire(options.DataDir) ?? throw new InvalidOperationException("app lock taken");
        using var service = new ServiceStarter(options);
        Host? host = null;
        try
        {
            AlarmPlatform.Start(runtime, instance, [], startAgent: false);
            AppComposition.Compose(runtime, service, options.DataDir);
            // This run has no agent on purpose; the warning that says so would cover the pages being shot.
            runtime.Services.Remove<Zentra.App.Screens.Shell.IAlarmAgentProbe>();
            AppScenes.Register(runtime);
            GemShopScene.Register(runtime);
            AlarmPagesScene.Register(runtime);
            runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
            host = new WindowHost(runtime, new WindowHostOptions { Width = 1080, Height = 1920, VSync = false });
            runtime.Scenes.LoadNow(SceneNames.Splash);

            Until(host, clock, () => runtime.Scenes.Find<LoginControl>() is { LastEnd: StartupEnd.RestoreStarted, loadingScreen.Visible: false }, "the sign-in form");
            var login = runtime.Scenes.Find<LoginControl>()!;
            Click(host, clock, login.guestLoginButton);
            Click(host, clock, login.guestConfirmToggle);
            Click(host, clock, login.view.guestConfirmButton);
            Until(host, clock, () => runtime.Scenes.Current?.Name == SceneNames.MainPage && runtime.Scenes.Find<MainPageControl>() is not null, "the main page");
            // A new guest's first visit: the guide over the page, clicked through as a user would.
            var guide = runtime.Scenes.Find<MainPageControl>()!.firstRunGuide;
            Assert.NotNull(guide);
            Shot(host, clock, "main-guide-1080");
            for (var i = 0; i < 3 && guide.IsShown; i++) Click(host, clock, guide);
            Assert.False(guide.IsShown);

            foreach (var (width, height) in new[] { (1080, 1920), (540, 960) })
            {
                if (host is WindowHost { } open && open.Renderer.Width != width)
                {
                    open.Dispose();
                    host = new WindowHost(runtime, new WindowHostOptions { Width = width, Height = height, VSync = false });
                }
                var size = "-" + width;

                var main = runtime.Scenes.Find<MainPageControl>() ?? Load<MainPageControl>(host, clock, SceneNames.MainPage);
                Click(host, clock, main.entryButtons.Single(b => b.Name == "entry_" + SceneNames.AlarmList));
                Until(host, clock, () => runtime.Scenes.Find<AlarmListControl>() is { Building.IsCompleted: true }, "the alarm list");
                var list = runtime.Scenes.Find<AlarmListControl>()!;
                if (LumoAlarmManager.alarmEntryList.Count == 0)
                {
                    foreach (var (hour, minute, days) in new[] { (6, 30, Array.Empty<RepeatDayEnum>()), (7, 15, [RepeatDayEnum.Monday, RepeatDayEnum.Friday]), (22, 0, [RepeatDayEnum.Saturday, RepeatDayEnum.Sunday]) })
                    {
                        var entry = LumoAlarmManager.CreateNewAlarmEntry("", days);
                        entry.SetAlarmTime(hour, minute);
                        entry.isRepeat = days.Length > 0;
                        LumoAlarmManager.EnableAlarmEntry(entry);
                    }
                    LumoAlarmManager.Save();
                    list.ReloadPage();
                    Until(host, clock, () => list.Building is { IsCompleted: true }, "the rebuilt list");
                }
                Assert.Equal(3, list.allAlarmList.Count);
                Shot(host, clock, "alarm-list-3" + size);

                Click(host, clock, list.addAlarmButton.button);
                Assert.True(list.setNewAlarm.Visible);
                Shot(host, clock, "alarm-setup" + size);
                Click(host, clock, list.setNewAlarm.timeCard);
                Shot(host, clock, "alarm-setup-wheel" + size);
                Key(host, clock, Zentra.Engine.Input.Key.Escape);
                Key(host, clock, Zentra.Engine.Input.Key.Escape);
                Key(host, clock, Zentra.Engine.Input.Key.Escape);
                Until(host, clock, () => runtime.Scenes.Current?.Name == SceneNames.MainPage && runtime.Scenes.Find<MainPageControl>() is not null, "the way back");

                main = runtime.Scenes.Find<MainPageControl>()!;
                main.sideMenu.ShowMenu();
                Shot(host, clock, "side-menu" + size);
                main.sideMenu.HideMenu();

                var slides = Load<SlideControl>(host, clock, SceneNames.Tutorial);
                Shot(host, clock, "tutorial-first" + size);
                for (var i = 1; i < slides.allSlide.Count; i++) slides.ButtonNextAction();
                Shot(host, clock, "tutorial-last" + size);
                Load<MainPageControl>(host, clock, SceneNames.MainPage);
            }
        }
        finally
        {
            host?.Dispose();
            runtime.Shutdown();
        }
    }

    private static T Load<T>(Host host, ManualClock clock, string scene) where T : Node
    {
        host.Runtime.Scenes.Load(scene);
        Until(host, clock, () => host.Runtime.Scenes.Current?.Name == scene && host.Runtime.Scenes.Find<T>() is not null, scene);
        return host.Runtime.Scenes.Find<T>()!;
    }

    private static void Click(Host host, ManualClock clock, Widget widget)
    {
        Settle(host, clock);
        var point = widget.ScreenCenter;
        host.Input.PointerMove(point);
        host.Input.PointerDown(point, PointerButton.Primary);
        host.Input.PointerUp(point, PointerButton.Primary);
        Settle(host, clock);
    }

    private static void Key(Host host, ManualClock clock, Key key)
    {
        host.Input.KeyDown(key);
        host.Input.KeyUp(key);
        Settle(host, clock);
    }

    // Frames of 50 ms on the app's clock until nothing is left to do or animate (or a few seconds of app time).
    private static void Settle(Host host, ManualClock clock)
    {
        for (var i = 0; i < 60; i++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(50));
            host.RenderFrame();
            if (!host.Runtime.Loop.HasPendingWork && i > 4) break;
        }
    }

    private static void Until(Host host, ManualClock clock, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException(what + " did not come");
            clock.Advance(TimeSpan.FromMilliseconds(50));
            host.RenderFrame();
            Thread.Sleep(1);
        }
        Settle(host, clock);
    }

    // The window's own frame, and the display as it shows the window (when a grabber is there).
    private static void Shot(Host host, ManualClock clock, string name)
    {
        Settle(host, clock);
        host.Runtime.Loop.RequestRedraw();
        host.RenderFrame();
        Assert.True(host.TrySaveScreenshot(Path.Combine(ShotFolder, name + ".png")));
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } display || !File.Exists("/usr/bin/ffmpeg")) return;
        using var grab = Process.Start(new ProcessStartInfo("/usr/bin/ffmpeg",
            ["-loglevel", "error", "-y", "-f", "x11grab", "-i", display, "-frames:v", "1", Path.Combine(ShotFolder, name + "-display.png")])
        { RedirectStandardError = true, UseShellExecute = false })!;
        grab.WaitForExit(20_000);
    }
}
