/*
 * Times the opening of a box of ten cards and prints the percentiles as a table. Setup starts the
 * backend in process, registers a guest, fills the item and box caches and loads the box page.
 * Each draw then empties the vault, taps, turns the loop until the draw ends, times the reveal and
 * finally redraws the still page. The app's loop advances only when this code calls RunFrame or
 * RenderFrame, so every wait has to keep turning it.
 */
using System.Diagnostics;
using System.Globalization;
using LumoReminderServer.Models;
using Microsoft.Extensions.Logging;
using Zentra.App.Draw;
using Zentra.App.Media;
using Zentra.App.Screens;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.Hosting;
using Zentra.Server;

// The box-opening page against the embedded backend on loopback, with the real clock: the time from the tap on
// "Draw 10" to the ten covered cards with every card's media fetched into an empty vault (the opening show's fixed
// 4.8 s of waits included, and without them), and the frame time while all ten cards are revealed (loop run and
// the drawing it asks for, of each frame at 1080x1920, paced at 60 frames a second). Usage: Zentra.DrawBench [draws]
var draws = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
Log.Handler = new QuietLog();
var folder = Directory.CreateTempSubdirectory("zentra-drawbench-").FullName;
try
{
    await using var server = await ZentraServerHost.StartAsync(new ServerStartOptions
    {
        Urls = "http://127.0.0.1:0",
        DataDir = Path.Combine(folder, "server"),
        ConfigureLogging = l => l.ClearProviders(),
        Configuration = new Dictionary<string, string?> { ["Zentra:StartingGems"] = "1000000" },
    });
    // Port 0 lets the system pick a free port, so the address can be read only from the started
    // server.
    var endpoint = ZentraServerHost.Addresses(server).First();
    var data = Path.Combine(folder, "app");
    var assets = Path.Combine(folder, "assets");
    Directory.CreateDirectory(data);
    Directory.CreateDirectory(assets);
    var runtime = new Runtime(new SystemClock(), new AppPaths(data, assets)).MakeCurrent();
    using var host = new HeadlessHost(runtime);
    var core = XCore.New(endpoint, runtime);
    Run(runtime, XUser.GuestRegister(core, null));
    Run(runtime, LumoItem.UpdateItemCaches(core, null));
    Run(runtime, LumoItemCollection.UpdateItemCollectionCaches(core, null));
    var holder = GachaContext.Holder(runtime);
    Run(runtime, holder.Reload(core, CancellationToken.None));
    DataManager.CheckDirectory();
    GachaScenes.Register(runtime, new GachaContext { XCore = () => core });
    runtime.Preferences.SetString(GachaBoxGroupControl.GachaKeyPreference, "dawn");
    runtime.Scenes.LoadNow(SceneNames.GachaMain);
    host.Settle();

    var toCards = new List<double>();
    var toShow = new List<double>();
    var frames = new List<double>();
    var drawn = new List<double>();
    var full = new List<double>();
    for (var n = 0; n < draws; n++)
    {
        // Without this, a card drawn in an earlier pass could still have its media on disk, and
        // the later draws would time less fetching.
        DataManager.DeleteVaultFiles();
        var group = runtime.Scenes.Find<GachaBoxGroupControl>()!;
        var page = group.boxControl;
        var tap = Stopwatch.StartNew();
        group.thisBox!.BuyBoxPackAction();
        double? shown = null;
        // The draw moves on inside RunFrame, so this loop drives what it measures. The short sleep
        // leaves time to the server and download threads, and it also limits how finely both times
        // are resolved.
        while (page.IsDrawing)
        {
            runtime.Loop.RunFrame();
            host.Renderer.Render(runtime);
            if (shown is null && page.openBox.Visible) shown = tap.Elapsed.TotalMilliseconds;
            Thread.Sleep(1);
        }
        if (page.gachaItem.Count != 10) throw new InvalidOperationException("the draw did not lay out ten cards");
        toCards.Add(tap.Elapsed.TotalMilliseconds);
        // NaN stands for a draw whose opening show was never seen on a frame; it sorts before the
        // numbers.
        toShow.Add(shown ?? double.NaN);

        page.convertPopUp.HidePopup();
        page.OpenAllCard();
        var pace = Stopwatch.StartNew();
        var reveal = Stopwatch.StartNew();
        while (reveal.Elapsed < TimeSpan.FromSeconds(2.5))
        {
            var watch = Stopwatch.StartNew();
            var drew = host.RenderFrame();
            var took = watch.Elapsed.TotalMilliseconds;
            frames.Add(took);
            if (drew) drawn.Add(took);
            // Sleeps for what is left of the 16.7 ms since the last restart: after 5 ms of work
            // about 11.7 ms, after 20 ms nothing. A late frame is not caught up, and the sleep
            // lies outside the time recorded above.
            var wait = TimeSpan.FromSeconds(1.0 / 60) - pace.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            pace.Restart();
        }
        if (page.gachaItem.Any(c => c.isCovered)) throw new InvalidOperationException("the reveal did not uncover every card");
        // For scale: the same page with its ten cards drawn whole, nothing moving.
        for (var f = 0; f < 60; f++)
        {
            var watch = Stopwatch.StartNew();
            host.Renderer.Render(runtime);
            full.Add(watch.Elapsed.TotalMilliseconds);
        }
        page.CloseBoxOpenPage();
    }
    runtime.Shutdown();

    Console.WriteLine("| measure | runs | p50 | p99 | max |");
    Console.WriteLine("|---|---:|---:|---:|---:|");
    Print("tap on Draw 10 to covered cards, all media fetched", toCards, "ms");
    Print("tap to the opening show (draw, sync, 10 cards' media)", toShow, "ms");
    Print("frame during the reveal of ten cards, 1080x1920 (loop + drawing when changed)", frames, "ms");
    Print("of these, frames that drew (fade, covers going)", drawn, "ms");
    Print("for scale: a full redraw of the page with ten cards", full, "ms");
    var p99 = At(frames.Order().ToArray(), 0.99);
    Console.WriteLine(FormattableString.Invariant($"Goal: reveal p99 under 8 ms: {(p99 < 8 ? "met" : "missed")} ({p99:F2} ms)."));
    await server.StopAsync();
}
finally
{
    // The server and the host are declared inside the try, so both are disposed before their
    // folder goes, also after a failure.
    Directory.Delete(folder, recursive: true);
}
return 0;

// Turns the loop on the calling thread until the step ends; simply blocking on the task would hang
// a step that needs the loop to continue. GetResult then rethrows the step's own exception, not an
// AggregateException.
static void Run(Runtime runtime, Task step)
{
    var watch = Stopwatch.StartNew();
    while (!step.IsCompleted)
    {
        if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("a setup step did not end");
        runtime.Loop.RunFrame();
        Thread.Sleep(1);
    }
    step.GetAwaiter().GetResult();
}

// Nearest rank in an ascending array. With five draws, 0.5 gives ceil(2.5) - 1 = 2, the third
// value, and 0.99 gives ceil(4.95) - 1 = 4, the largest, so p99 equals the maximum there. An empty
// array makes Clamp throw.
static double At(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

// Needs at least one value, since both the percentiles and the last element are read from the
// sorted copy.
static void Print(string name, List<double> values, string unit)
{
    var sorted = values.Order().ToArray();
    Console.WriteLine(FormattableString.Invariant($"| {name} | {sorted.Length} | {At(sorted, 0.5):F1} {unit} | {At(sorted, 0.99):F1} {unit} | {sorted[^1]:F1} {unit} |"));
}

/// <summary>A log that prints only errors, so the timing output stays readable.</summary>
internal sealed class QuietLog : ILogHandler
{
    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        if (logType is LogType.Error or LogType.Exception) Console.Error.WriteLine(Log.Format(format, args));
    }

    public void LogException(Exception exception, object? context) => Console.Error.WriteLine(exception.Message);
}
