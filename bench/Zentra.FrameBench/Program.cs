using System.Diagnostics;
using System.Globalization;
using SkiaSharp;
using Zentra.AlarmProtocol;
using Zentra.App.Alarms;
using Zentra.App.Call;
using Zentra.App.Draw;
using Zentra.App.Gallery;
using Zentra.App.Platform;
using Zentra.App.Redeem;
using Zentra.App.Screens;
using Zentra.App.Screens.Startup;
using Zentra.App.Service;
using Zentra.Bench.Shared;
using Zentra.Desktop;
using Zentra.Engine;
using Zentra.Engine.Audio;
using Zentra.Engine.Hosting;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

// Typical frames of the main page, the alarm list and the sign-in form at 1080x1920: the app composed and its
// scenes registered as the desktop app does, its embedded backend on a returning user's data folder (a saved
// session; with a seed folder from tools/seed/Scale.cs, a catalogue of that size with every card owned), started at
// the splash and walked through its real screens on the headless host, pinned to one core, on a manual clock. Each
// frame is what a use of the screen makes the app draw: the input of that frame and one frame of the loop with its
// redraw (Host.RenderFrame), 16 ms of clock a frame. Usage: Zentra.FrameBench [frames per case] [seed folder] [core]
var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 600;
var seedDir = args.Length > 1 && args[1] != "-" ? Path.GetFullPath(args[1]) : null;
var core = args.Length > 2 && int.TryParse(args[2], out var c) && c >= 0 && c < Environment.ProcessorCount ? c : Environment.ProcessorCount - 1;
if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
    Process.GetCurrentProcess().ProcessorAffinity = (nint)(1L << core);
// ZENTRA_BENCH_SLOW=MS prints what was logged during each frame slower than that, to see what such frames did.
var slowMs = double.TryParse(Environment.GetEnvironmentVariable("ZENTRA_BENCH_SLOW"), CultureInfo.InvariantCulture, out var slow) ? slow : double.MaxValue;
var logTap = new LogTap(new QuietLog());
Log.Handler = logTap;

var root = Directory.CreateTempSubdirectory("zentra-framebench-").FullName;
var folder = Path.Combine(root, "data");
await ReturningUserFolder.PrepareAsync(folder, signIn: true, seedDir: seedDir, ownAll: seedDir is not null);

// Seconds at :30, so a clock moved a minute at a time never meets an alarm's due second and no call opens.
var clock = new ManualClock(new DateTimeOffset(2026, 12, 22, 6, 30, 30, TimeSpan.Zero), TimeZoneInfo.Utc);
var runtime = new Runtime(clock, new AppPaths(folder, AppPaths.FindAssetsFolder())).MakeCurrent();
using var instance = AlarmPlatform.Claim(folder, [], out _) ?? throw new InvalidOperationException("the data folder is in use");
var options = new DesktopOptions { DataDir = folder, Headless = true, ServerPort = 0, NoAlarmAgent = true };
var service = new ServiceStarter(options);
runtime.Scenes.KeepAlive(new XLogProcessor());
// The alarm agent runs beside the app as it would for a user (the main page asks it for missed calls); an alarm it
// rang while the bench runs would start nothing.
AlarmPlatform.Start(runtime, instance, [], appCommand: ["/bin/true"]);
runtime.Audio.Open(AudioOutputMode.Silent);
AppComposition.Compose(runtime, service, Path.GetFullPath(folder));
// The scenes the desktop app registers.
AppScenes.Register(runtime);
GemShopScene.Register(runtime);
GachaScenes.Register(runtime);
AlarmPagesScene.Register(runtime);
CallScene.Register(runtime, new CallSceneOptions());
RedeemScene.Register(runtime, RedeemContext.WithCameraFile(null));
GalleryScene.Register(runtime);
var host = new HeadlessHost(runtime);
var results = new List<FrameTimes>();
var parts = new List<string>();
try
{
    runtime.Scenes.LoadNow(SceneNames.Splash);
    DriveUntil(() => runtime.Scenes.Current?.Name == SceneNames.MainPage && runtime.Scenes.Find<MainPageControl>() is not null
        && !StartupRefresh.Of(runtime).IsRefreshing, "the main page with the restored session");
    var page = runtime.Scenes.Find<MainPageControl>()!;

    // Several alarms through the window's own store, over the hours the clock case passes; half ring with a card's clip.
    for (var i = 0; i < 8; i++)
    {
        var entry = LumoAlarmManager.CreateNewAlarmEntry(i % 2 == 0 ? "mira-dawn-normal-001" : "", i % 3 == 0 ? [] : [RepeatDayEnum.Monday, RepeatDayEnum.Tuesday, RepeatDayEnum.Thursday]);
        entry.SetAlarmTime(7 + i * 2 % 17, i * 13 % 60);
        entry.isRepeat = i % 3 != 0;
        LumoAlarmManager.EnableAlarmEntry(entry);
    }
    LumoAlarmManager.Save();
    page.RefreshAlarm();
    Settle();
    // The warning that the agent does not start with the session comes up once; the user ticks it away for good.
    DismissAgentWarning(page.runInBackgroundWarning);

    // The clock ticking: each frame is the next minute, with the next alarm's time and day moving as alarms pass.
    Measure("main page: the clock's minute changing", (ticks, count) =>
    {
        for (var i = 0; i < count; i++)
            if (!ticks.Step(host, () => clock.Advance(TimeSpan.FromMinutes(1)))) throw new InvalidOperationException("a new minute was not drawn");
    });

    // What a minute's frame does besides drawing, and the whole page drawn, for scale.
    Part("main page: the minute's alarm refresh (next alarm, notices)", () => page.RefreshAlarm());
    Part("main page: of which the notices (missed calls from the agent, problems)", () => page.alarmNotices.Refresh());
    Part("main page: the whole screen drawn", () => host.Renderer.Render(runtime));
    // The next-alarm search logs each alarm it looks at; the app's log file takes each line with its stack.
    Part("one log line (the log file's line with its stack, the console's part left out)", () => Log.Info("[FrameBench] a line"));
    Split("main page: a new minute", () => clock.Advance(TimeSpan.FromMinutes(1)));
    Settle();

    // A tap's highlight on the first entry: hovered, pressed, then released beside it (no click).
    var entryButton = page.entryButtons[0];
    var beside = new SKPoint(540, 470);
    Measure("main page: an entry's hover and press highlight", (tap, count) =>
    {
        while (tap.Frames < count)
        {
            Step(tap, () => host.Input.PointerMove(entryButton.ScreenCenter));
            Step(tap, () => host.Input.PointerDown(entryButton.ScreenCenter, PointerButton.Primary));
            Step(tap, () => host.Input.PointerMove(beside));
            Step(tap, () => host.Input.PointerUp(beside, PointerButton.Primary));
        }
    });
    if (runtime.Scenes.Current?.Name != SceneNames.MainPage) throw new InvalidOperationException("a highlight opened a page");

    // The side menu opened with the top bar's button and closed with a click beside it, every frame of the slides.
    var menu = page.sideMenu;
    var menuButton = runtime.Scenes.Find<Zentra.App.Screens.Shell.TopBarControl>()!.menuButton;
    Measure("main page: the side menu opening and closing", (slide, count) =>
    {
        while (slide.Frames < count)
        {
            Step(slide, () => Click(menuButton.ScreenCenter));
            while (menu.Openness < 1) Step(slide, () => { });
            Step(slide, () => Click(new SKPoint(950, 960)));
            while (menu.menuPanel.Visible) Step(slide, () => { });
        }
    });
    Settle();

    // The alarm list, opened from its entry on the main page.
    Click(entryButton.ScreenCenter);
    DriveUntil(() => runtime.Scenes.Find<AlarmListControl>() is { Building.IsCompleted: true }, "the alarm list");
    var list = runtime.Scenes.Find<AlarmListControl>()!;
    if (list.allAlarmList.Count != 8) throw new InvalidOperationException($"the list shows {list.allAlarmList.Count} cards");
    var scroller = list.alarmListGroup;
    if (scroller.MaxScrollOffset <= 0) throw new InvalidOperationException("the list of alarms does not scroll");
    var direction = 1;
    Measure("alarm list: scrolling the cards", (scroll, count) =>
    {
        while (scroll.Frames < count)
        {
            Step(scroll, () =>
            {
                if (scroller.ScrollOffset >= scroller.MaxScrollOffset) direction = -1;
                if (scroller.ScrollOffset <= 0) direction = 1;
                scroller.ScrollOffset += 25 * direction;
            });
        }
    });
    Split("alarm list: a scroll step", () =>
    {
        if (scroller.ScrollOffset >= scroller.MaxScrollOffset) direction = -1;
        if (scroller.ScrollOffset <= 0) direction = 1;
        scroller.ScrollOffset += 25 * direction;
    });
    scroller.ScrollOffset = 0;
    Settle();
    // An alarm switched off and on by its card's switch, every frame of the knob's slide.
    var alarmSwitch = list.allAlarmList[0].alarmSwitch;
    Measure("alarm list: an alarm's switch toggled", (toggle, count) =>
    {
        while (toggle.Frames < count)
        {
            var wasOn = alarmSwitch.isOn;
            Step(toggle, () => Click(alarmSwitch.ScreenCenter));
            if (alarmSwitch.isOn == wasOn) throw new InvalidOperationException("the switch did not toggle");
            var end = alarmSwitch.isOn ? 1 : 0;
            for (var i = 0; i < 100 && alarmSwitch.KnobProgress != end; i++) Step(toggle, () => { });
            if (alarmSwitch.KnobProgress != end) throw new InvalidOperationException("the switch's knob did not arrive");
        }
    });
    Settle();
    var toggled = list.allAlarmList[0].alarmData!;
    Part("alarm list: the store switching an alarm off and on (agent calls)", () =>
    {
        LumoAlarmManager.DisableAlarmEntry(toggled);
        LumoAlarmManager.EnableAlarmEntry(toggled);
    });
    Part("alarm list: the store's save", () => LumoAlarmManager.Save());
    Part("alarm list: the whole screen drawn", () => host.Renderer.Render(runtime));
    Settle();

    // Back to the main page, and signed out to the sign-in form.
    Click(list.backButton.ScreenCenter);
    DriveUntil(() => runtime.Scenes.Current?.Name == SceneNames.MainPage && runtime.Scenes.Find<MainPageControl>() is not null, "the main page again");
    page = runtime.Scenes.Find<MainPageControl>()!;
    Click(page.logoutButton.ScreenCenter);
    DriveUntil(() => runtime.Scenes.Find<LoginControl>() is { loadingScreen.Visible: false, userField.IsShown: true } && runtime.Scenes.Current?.Name == SceneNames.Login, "the sign-in form");
    var login = runtime.Scenes.Find<LoginControl>()!;

    // Typing an e-mail address into the focused field and erasing it again, with the caret blinking between words.
    Click(login.userField.ScreenCenter);
    const string address = "someone.typing@example.com";
    Measure("sign-in form: typing into the e-mail field", (typing, count) =>
    {
        while (typing.Frames < count)
        {
            foreach (var ch in address) Step(typing, () => host.Input.TextInput(ch.ToString()));
            for (var i = 0; i < 40; i++) Step(typing, () => { });
            foreach (var _ in address) Step(typing, () => Press(Key.Backspace));
            for (var i = 0; i < 40; i++) Step(typing, () => { });
        }
    });
    // The focus moved between the e-mail and the password field and on through the form with Tab.
    Measure("sign-in form: the focus moving with Tab", (focus, count) =>
    {
        while (focus.Frames < count) Step(focus, () => Press(Key.Tab));
    });

    Console.WriteLine();
    Console.WriteLine(seedDir is null ? "seed catalogue (24 cards)" : $"catalogue of {seedDir}, every card owned");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{Environment.ProcessorCount} cores on the machine, pinned to core {core}; 1080x1920; load average {LoadAverage()}"));
    Console.WriteLine();
    Console.WriteLine(FrameTimes.TableHead);
    foreach (var result in results) Console.WriteLine(result.Row());
    Console.WriteLine();
    Console.WriteLine("| part, outside the frames | mean ms | p50 ms |\n|---|---:|---:|");
    foreach (var part in parts) Console.WriteLine(part);
    Console.WriteLine();
    var missed = results.Where(r => r.P99 >= 4).ToList();
    Console.WriteLine(missed.Count == 0 ? "Goal p99 < 4 ms: met in every case"
        : "Goal p99 < 4 ms: NOT met in " + string.Join("; ", missed.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Name} ({r.P99:F2} ms)"))));
}
finally
{
    host.Dispose();
    runtime.Shutdown();
    runtime.Audio.Dispose();
    service.Dispose();
    StopAgent(folder);
    if (Environment.GetEnvironmentVariable("ZENTRA_BENCH_KEEP") == "1") Console.WriteLine("data folder kept in " + root);
    else Directory.Delete(root, recursive: true);
}
return 0;

// A case run first unmeasured for 120 frames and a pause, so the runtime's optimising compiler, which recompiles hot
// code behind the frames on the same core, has done so; then measured. ZENTRA_BENCH_COLD=1 measures it cold.
void Measure(string name, Action<FrameTimes, int> body)
{
    if (Environment.GetEnvironmentVariable("ZENTRA_BENCH_COLD") != "1")
    {
        body(new FrameTimes(name), 120);
        Thread.Sleep(500);
    }
    body(Case(name), frames);
}

FrameTimes Case(string name)
{
    // ZENTRA_BENCH_SHOTS=folder keeps a picture of each case's screen as it starts.
    if (Environment.GetEnvironmentVariable("ZENTRA_BENCH_SHOTS") is { Length: > 0 } shots)
        host.SaveScreenshot(Path.Combine(shots, $"{results.Count:D2}.png"));
    var times = new FrameTimes(name);
    results.Add(times);
    return times;
}

// The time of one piece of a frame's work, run on its own 50 times after a few unmeasured runs.
void Part(string name, Action work)
{
    for (var i = 0; i < 5; i++) work();
    var ms = new double[50];
    for (var i = 0; i < ms.Length; i++)
    {
        var watch = Stopwatch.StartNew();
        work();
        ms[i] = watch.Elapsed.TotalMilliseconds;
    }
    Array.Sort(ms);
    parts.Add(string.Create(CultureInfo.InvariantCulture, $"| {name} | {ms.Average():F2} | {ms[ms.Length / 2]:F2} |"));
}

// A frame's two halves timed apart, 100 frames: the loop (input, timers, scene update) and the drawing of what it
// changed, the host's RenderFrame taken apart; with the share of the screen the drawing covered.
void Split(string name, Action input)
{
    var loop = new double[100];
    var draw = new double[100];
    double covered = 0;
    for (var i = 0; i < loop.Length; i++)
    {
        clock.Advance(TimeSpan.FromMilliseconds(16));
        var watch = Stopwatch.StartNew();
        input();
        runtime.Loop.RunFrame();
        loop[i] = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        if (runtime.Loop.TakeRedrawRequest(out var full)) host.Renderer.RenderChanges(runtime, full);
        draw[i] = watch.Elapsed.TotalMilliseconds;
        covered += host.Renderer.LastDrawnArea.Sum(r => (double)r.Width * r.Height) / (host.Renderer.Width * host.Renderer.Height);
    }
    Array.Sort(loop);
    Array.Sort(draw);
    parts.Add(string.Create(CultureInfo.InvariantCulture, $"| {name}: the loop | {loop.Average():F2} | {loop[50]:F2} |"));
    parts.Add(string.Create(CultureInfo.InvariantCulture, $"| {name}: the drawing ({100 * covered / loop.Length:F0}% of the screen a frame) | {draw.Average():F2} | {draw[50]:F2} |"));
}

// One frame of a case: 16 ms of clock, the input, the loop and its drawing.
void Step(FrameTimes times, Action input)
{
    logTap.Clear();
    var collections = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    var watch = Stopwatch.StartNew();
    times.Step(host, () =>
    {
        clock.Advance(TimeSpan.FromMilliseconds(16));
        input();
    });
    if (watch.Elapsed.TotalMilliseconds > slowMs)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"slow frame in \"{times.Name}\": {watch.Elapsed.TotalMilliseconds:F1} ms, collections in it (gen 0/1/2) {GC.CollectionCount(0) - collections.Item1}/{GC.CollectionCount(1) - collections.Item2}/{GC.CollectionCount(2) - collections.Item3}; logged: {string.Join(" | ", logTap.Lines)}"));
}

void Click(SKPoint at)
{
    host.Input.PointerMove(at);
    host.Input.PointerDown(at, PointerButton.Primary);
    host.Input.PointerUp(at, PointerButton.Primary);
}

void Press(Key key)
{
    host.Input.KeyDown(key);
    host.Input.KeyUp(key);
}

void DismissAgentWarning(Zentra.App.Screens.Shell.RunInBackgroundWarningControl warning)
{
    for (var i = 0; i < 100 && !warning.popup.Visible; i++) Settle();
    if (!warning.popup.Visible) return;
    Click(warning.dontShowAgain.ScreenCenter);
    Click(warning.okButton.ScreenCenter);
    Settle();
    if (warning.popup.Visible) throw new InvalidOperationException("the agent warning stayed");
}

// Runs frames until nothing is pending and the screen is drawn, so a case starts from a still screen.
void Settle()
{
    for (var i = 0; i < 200; i++)
    {
        clock.Advance(TimeSpan.FromMilliseconds(16));
        if (!host.RenderFrame() && i > 10) return;
    }
}

// Frames of 50 ms of clock until the condition holds; the backend answers on other threads meanwhile.
void DriveUntil(Func<bool> condition, string what)
{
    var watch = Stopwatch.StartNew();
    while (!condition())
    {
        if (watch.Elapsed > TimeSpan.FromMinutes(3)) throw new TimeoutException($"{what} did not come; scene {runtime.Scenes.Current?.Name}");
        clock.Advance(TimeSpan.FromMilliseconds(50));
        host.RenderFrame();
        Thread.Sleep(1);
    }
    Settle();
}

// The agent outlives the app by design; the bench's own one goes with the bench.
static void StopAgent(string folder)
{
    if (LineClient.Send(SocketPaths.Agent(folder), new AgentRequest { Op = AgentOps.Ping }, TimeSpan.FromSeconds(1)) is not { Ok: true, Pid: { } pid }) return;
    try
    {
        using var agent = Process.GetProcessById(pid);
        agent.Kill();
        agent.WaitForExit(5000);
    }
    catch (ArgumentException) { }
}

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

/// <summary>Passes every line on, keeping the messages since the last <see cref="Clear"/>.</summary>
internal sealed class LogTap(ILogHandler next) : ILogHandler
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines) return _lines.ToList();
        }
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        lock (_lines) _lines.Add(Log.Format(format, args));
        next.LogFormat(logType, context, format, args);
    }

    public void LogException(Exception exception, object? context) => next.LogException(exception, context);
}
