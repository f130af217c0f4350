using System.Diagnostics;
using SkiaSharp;
using Zentra.App.Alarms;
using Zentra.App.Platform;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.Hosting;
using Zentra.Engine.Input;

// Frame time of the alarm pages at 1080x1920 on the headless host, one core: the hour wheel dragged by the pointer,
// and the list of 20 alarm cards scrolled. Each measured frame is one frame of the loop with its input and the
// redraw it asks for, on a manual clock moving 16 ms a frame. Run in Release:
//   dotnet run -c Release --project bench/Zentra.AlarmPagesBench [frames]
var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 1000;
if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
    Process.GetCurrentProcess().ProcessorAffinity = (nint)(1L << (Environment.ProcessorCount - 1));

var dataDir = Path.Combine(Path.GetTempPath(), "zentra-alarm-pages-bench-" + Environment.ProcessId);
var clock = new ManualClock(new DateTimeOffset(2026, 12, 22, 6, 30, 0, TimeSpan.Zero));
var runtime = new Runtime(clock, new AppPaths(dataDir, AppPaths.FindAssetsFolder())).MakeCurrent();
// No agent runs here: the schedule calls fail quickly and quietly; the pages draw the same.
NativeAlarmLibrary.Set(runtime, new AlarmAgentClient(Path.Combine(dataDir, "no-agent.sock")));
AppScenes.Register(runtime);
AlarmPagesScene.Register(runtime);
using var host = new HeadlessHost(runtime);
runtime.Scenes.LoadNow(SceneNames.AlarmList);
host.Settle();
for (var i = 0; i < 20; i++)
{
    var entry = LumoAlarmManager.CreateNewAlarmEntry("", i % 3 == 0 ? [] : [RepeatDayEnum.Monday, RepeatDayEnum.Thursday]);
    entry.SetAlarmTime(5 + i % 18, i * 3 % 60);
    entry.isRepeat = i % 3 != 0;
    LumoAlarmManager.EnableAlarmEntry(entry);
}
LumoAlarmManager.Save();
var list = runtime.Scenes.Find<AlarmListControl>()!;
list.ReloadPage();
while (list.Building is not { IsCompleted: true }) Frame();
host.Settle();
if (list.allAlarmList.Count != 20) throw new InvalidOperationException($"the list shows {list.allAlarmList.Count} cards");

// For scale: the same screen redrawn whole with nothing changed.
Measure("redraw of the list, nothing moved", () =>
{
    runtime.Loop.RequestRedraw();
    Frame();
});
host.Renderer.Render(runtime);
var render = Measure("renderer only, the list", () => host.Renderer.Render(runtime));
_ = render;

// Scrolling the 20 cards to and fro, 25 px a frame, through the list's own offset.
var scroller = list.alarmListGroup;
var direction = 1;
var scroll = Measure("scrolling a list of 20 alarm cards", () =>
{
    if (scroller.ScrollOffset >= scroller.MaxScrollOffset) direction = -1;
    if (scroller.ScrollOffset <= 0) direction = 1;
    scroller.ScrollOffset += 25 * direction;
    if (!Frame()) throw new InvalidOperationException("a scrolled frame was not drawn");
});

// Dragging the hour wheel: the pointer held on it and moved 12 px a frame, turning back every 40 frames.
var setup = list.setNewAlarm;
setup.ShowAddPanel();
setup.ShowTimePanel();
host.Settle();
var wheel = setup.timePicker.hourGroup;
var at = wheel.ScreenCenter;
host.Input.PointerMove(at);
host.Input.PointerDown(at, PointerButton.Primary);
var step = 0;
var drag = Measure("dragging the hour wheel", () =>
{
    step++;
    at = new SKPoint(at.X, at.Y + (step / 40 % 2 == 0 ? 12 : -12));
    host.Input.PointerMove(at);
    if (!Frame()) throw new InvalidOperationException("a dragged frame was not drawn");
});
host.Input.PointerUp(at, PointerButton.Primary);

Console.WriteLine();
Console.WriteLine($"{Environment.ProcessorCount} cores on the machine, pinned to 1; {frames} frames a case at 1080x1920");
Console.WriteLine($"Goal: p99 under 4 ms -> scrolling {(scroll.P99 < 4 ? "met" : "NOT met")}, dragging {(drag.P99 < 4 ? "met" : "NOT met")}");

host.Dispose();
runtime.Shutdown();
try { Directory.Delete(dataDir, true); } catch (IOException) { }

bool Frame()
{
    clock.Advance(TimeSpan.FromMilliseconds(16));
    return host.RenderFrame();
}

(double P50, double P99) Measure(string name, Action frame)
{
    for (var i = 0; i < 60; i++) frame();
    var times = new double[frames];
    var watch = new Stopwatch();
    for (var i = 0; i < frames; i++)
    {
        watch.Restart();
        frame();
        times[i] = watch.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    var p50 = times[frames / 2];
    var p99 = times[(int)(frames * 0.99)];
    Console.WriteLine($"{name,-36} mean {times.Average(),6:F2} ms  p50 {p50,6:F2} ms  p99 {p99,6:F2} ms  max {times[^1],6:F2} ms");
    return (p50, p99);
}
