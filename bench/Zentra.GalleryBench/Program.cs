/*
 * Measures scrolling, memory and export of a gallery whose cards are all owned, and prints the
 * figures against their goals. A generated seed supplies the catalogue, thumbnails and media; a
 * small local server hands the catalogue to the app's item cache, and a profile owning every id is
 * built from the same list. Scroll then times the grid frame by frame into Times, which Report
 * prints, and last the media is encrypted into the vault and exported. Drive turns the loop for
 * the asynchronous steps, and everything is written below one temporary folder that is deleted at
 * the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using LumoReminderServer.Models;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zentra.App.Gallery;
using Zentra.App.Media;
using Zentra.App.Screens;
using Zentra.App.Service;
using Zentra.Bench.Shared;
using Zentra.Engine;
using Zentra.Engine.Hosting;

// The gallery with a catalogue of N cards (300 by default) made by tools/seed/Scale.cs, every card owned: frame time
// while the full grid scrolls at 1080x1920, the process's peak memory once every thumbnail was shown, and the export of
// every owned photo and clip against a plain copy of the same files.
// Usage: Zentra.GalleryBench [cards] [scroll passes]
var cards = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
var passes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
Log.Handler = new QuietLog();
var root = FindRoot();
var work = Directory.CreateTempSubdirectory("zentra-gallerybench-").FullName;
try
{
    var seed = Path.Combine(work, "seed");
    Run("dotnet", "run", Path.Combine(root, "tools/seed/Scale.cs"), "--", "--cards", cards.ToString(CultureInfo.InvariantCulture), "--out", seed);
    // Ids are made from the position, so the first card is "it00000". The server and the profile
    // below both take them from this list, which keeps the owned ids equal to the served ones.
    var items = JsonNode.Parse(File.ReadAllText(Path.Combine(seed, "catalogue.json")))!["items"]!.AsArray()
        .Select((item, i) => new JsonObject { ["id"] = "it" + i.ToString("D5", CultureInfo.InvariantCulture), ["key"] = (string)item!["key"]!, ["rarity"] = (int)item["rarity"]! })
        .ToList();
    var data = Path.Combine(work, "data");
    Directory.CreateDirectory(Path.Combine(data, "Resources", "thumbnails"));
    foreach (var item in items)
    {
        var key = (string)item["key"]!;
        // The gallery is given a null core further down, so the thumbnails are put into the data
        // folder before the page is loaded.
        File.Copy(Path.Combine(seed, "assets/thumbnails", key + ".png"), Path.Combine(data, "Resources/thumbnails", key + ".png"));
    }

    var runtime = new Runtime(new SystemClock(), new AppPaths(data, Path.Combine(root, "assets"))).MakeCurrent();
    using var host = new HeadlessHost(runtime, 1080, 1920);
    // The server is needed only while the item cache is filled and is gone before the gallery
    // loads, so it adds no work to the timed frames.
    await using (var catalogue = await CatalogueServer.Start(items))
        await Drive(runtime, () => LumoItem.UpdateItemCaches(XCore.New(catalogue.Address, runtime), null));
    var profile = new LumoUserProfile { itemIDs = items.Select(i => (string)i["id"]!).ToList() };
    profile.RebuildItemList();
    runtime.Preferences.SetInt(PrefKeys.totalItem, items.Count);
    GalleryScene.Register(runtime, new GalleryContext { XCore = () => null, Profile = () => profile });
    runtime.Scenes.LoadNow(SceneNames.Gallery);
    var gallery = runtime.Scenes.Find<GalleryControl>()!;
    var grid = gallery.mediaGroupControl;
    // The grid fills over several frames, so frames are run until it holds every card and its
    // build task has ended, for at most 30 s.
    var until = Stopwatch.StartNew();
    while ((grid.allCard.Count < items.Count || !grid.Building.IsCompleted) && until.Elapsed < TimeSpan.FromSeconds(30)) host.RenderFrame();

    Console.WriteLine($"{items.Count} cards, all owned; grid of {grid.cardGroup.Columns} columns, {grid.cardGroup.CellCount} cell widgets");
    Console.WriteLine();
    Console.WriteLine("| case | frames | p50 ms | p99 ms | max ms |");
    Console.WriteLine("|---|---:|---:|---:|---:|");
    // One pass is kept apart because it meets thumbnails that were not shown before; mixed in,
    // their decoding would blur the figures of the later passes.
    var first = Scroll(runtime, host, grid, 1);
    Report("first pass down and up (thumbnails decoded as rows come in)", first);
    var later = Scroll(runtime, host, grid, passes);
    Report($"{passes} more passes (thumbnails kept or decoded again)", later);
    // RowFrames and MoveFrames were sorted by Scroll, so they can be wrapped in Times as they are.
    Report("  of which frames where a row came in", new Times(later.RowFrames));
    Report("  of which frames that only moved the rows", new Times(later.MoveFrames));
    // The snapshot is taken after the scrolling and before the export. Process keeps the values it
    // has read until the next Refresh, so the goal line at the end judges this same figure,
    // without the export's memory.
    var peak = Process.GetCurrentProcess();
    peak.Refresh();
    Console.WriteLine();
    Console.WriteLine(FormattableString.Invariant(
        $"Peak working set: {peak.PeakWorkingSet64 / 1048576.0:F0} MB (thumbnails kept: {CacheCount(gallery)}, decoded so far: {CacheDecodes(gallery)})"));

    // The export: every owned card's photo and clip in the vault, decrypted into "/Exported/" and packed.
    var plain = new List<string>();
    DataManager.CheckDirectory();
    foreach (var item in profile.ItemList())
    {
        foreach (var (folder, kind, extension) in new[] { ("photos", VaultKind.Image, ".png"), ("voices", VaultKind.Sound, ".mp3") })
        {
            var source = Path.Combine(seed, "media", folder, item.key + extension);
            // A card may lack a photo or a clip. Only files that exist enter the list, so the
            // plain copy and the vault hold the same set.
            if (!File.Exists(source)) continue;
            plain.Add(source);
            using var input = File.OpenRead(source);
            using var output = File.Create(DataManager.VaultPath(kind, item.key)!);
            VaultFile.Encrypt(input, input.Length, output, DataManager.Key());
        }
    }
    var bytes = plain.Sum(p => new FileInfo(p).Length);
    var copyFolder = Path.Combine(work, "copy");
    Directory.CreateDirectory(copyFolder);
    var copyWatch = Stopwatch.StartNew();
    // All files go into one flat folder; a card's photo and clip share the key but differ in
    // extension, so neither overwrites the other.
    foreach (var file in plain) File.Copy(file, Path.Combine(copyFolder, Path.GetFileName(file)), overwrite: true);
    var copy = copyWatch.Elapsed;
    var export = new ExportResource(profile.ItemList(), () => null);
    var exportWatch = Stopwatch.StartNew();
    ExportOutcome? outcome = null;
    await Drive(runtime, async () => outcome = await export.ExportAll(null));
    // The export waits one second before it packs, by design; that pause is not work.
    var exported = exportWatch.Elapsed - TimeSpan.FromSeconds(1);
    // The pattern rejects both an outcome that was never set and one that reports nothing written.
    if (outcome is not { Written: true }) throw new InvalidOperationException("the export failed: " + outcome?.Error);
    // The ratio is the copy's time divided by the export's: a copy of 300 ms and an export of 500
    // ms give 0.60, which meets the goal, and 1 would be as fast as copying.
    Console.WriteLine(FormattableString.Invariant(
        $"Export of {plain.Count} files ({bytes / 1048576.0:F1} MB): {exported.TotalMilliseconds:F0} ms without its one-second pause; plain copy {copy.TotalMilliseconds:F0} ms; throughput ratio {copy / exported:F2} (goal >= 0.5)"));
    var p99 = Math.Max(first.P99, later.P99);
    // 200L << 20 is 209,715,200 bytes, the same 1,048,576-byte megabytes as in the peak printed
    // above. The scrolling goal takes the worse p99 of the two runs.
    Console.WriteLine(FormattableString.Invariant($"Goals: scrolling p99 < 4 ms {(p99 < 4 ? "met" : "missed")}; peak < 200 MB {(peak.PeakWorkingSet64 < 200L << 20 ? "met" : "missed")}."));
    runtime.Shutdown();
}
finally
{
    Directory.Delete(work, recursive: true);
}
return 0;

// Scrolls the grid to its end and back, 25 reference pixels a frame, timing each frame's loop run and drawing.
static Times Scroll(Runtime runtime, HeadlessHost host, MediaGroupControl grid, int passes)
{
    var times = new List<double>();
    var rows = new List<double>();
    var moves = new List<double>();
    for (var pass = 0; pass < passes; pass++)
    {
        foreach (var down in new[] { true, false })
        {
            // Each direction ends once the offset reaches or passes its limit. A grid that can
            // scroll 1010 pixels takes 41 frames each way, as 1010 / 25 is 40.4; one that cannot
            // scroll yields no frames, and Report needs at least one.
            while (down ? grid.cardGroup.ScrollOffset < grid.cardGroup.MaxScrollOffset : grid.cardGroup.ScrollOffset > 0)
            {
                var firstBefore = grid.cardGroup.ShownCells.FirstOrDefault().Index;
                // The watch covers the offset change, the loop run and a full drawing of the page,
                // so a cost that moves between these stays in the figure.
                var watch = Stopwatch.StartNew();
                grid.cardGroup.ScrollOffset += down ? 25 : -25;
                runtime.Loop.RunFrame();
                host.Renderer.Render(runtime);
                var ms = watch.Elapsed.TotalMilliseconds;
                times.Add(ms);
                (grid.cardGroup.ShownCells.FirstOrDefault().Index != firstBefore ? rows : moves).Add(ms);
            }
        }
    }
    // Each frame is in the full list and in exactly one of the other two, depending on whether the
    // first shown cell changed. All are sorted here because Times expects ascending values and
    // does not sort.
    return new Times(times.Order().ToArray()) { RowFrames = rows.Order().ToArray(), MoveFrames = moves.Order().ToArray() };
}

static void Report(string name, Times t) => Console.WriteLine(FormattableString.Invariant(
    $"| {name} | {t.Sorted.Length} | {t.At(0.5):F2} | {t.P99:F2} | {t.Sorted[^1]:F2} |"));

static int CacheCount(GalleryControl gallery) => gallery.Thumbnails.Count;

static int CacheDecodes(GalleryControl gallery) => gallery.Thumbnails.Decodes;

// Runs a step on the frame thread and turns the loop until it ends.
static async Task Drive(Runtime runtime, Func<Task> step)
{
    Task? task = null;
    // The step is posted, not called, so that it starts inside RunFrame. Until that first run the
    // task is null, which the loop's pattern treats like a task still running.
    runtime.Loop.Post(() => task = step());
    var watch = Stopwatch.StartNew();
    while (task is not { IsCompleted: true })
    {
        if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the step did not end");
        runtime.Loop.RunFrame();
        Thread.Sleep(1);
    }
    // The task has ended by now, so this await does not wait; it passes on the step's failure, if
    // there was one.
    await task;
}

static void Run(string program, params string[] arguments)
{
    var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
    // ArgumentList quotes each argument by itself, so a path with spaces stays whole.
    foreach (var argument in arguments) start.ArgumentList.Add(argument);
    using var process = Process.Start(start)!;
    // Both streams are read while the program runs. If one were left unread, its pipe could fill
    // up, the program would block on writing and WaitForExit would never return.
    var output = process.StandardOutput.ReadToEndAsync();
    var error = process.StandardError.ReadToEndAsync();
    process.WaitForExit();
    if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {error.Result}{output.Result}");
}

static string FindRoot()
{
    // Climbs from the folder of the built program to the first parent that holds the solution
    // file, so the current directory does not matter.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Zentra.slnx"))) return dir.FullName;
    throw new InvalidOperationException("run the bench from inside the repository");
}

internal readonly record struct Times(double[] Sorted)
{
    public double[] RowFrames { get; init; } = [];

    public double[] MoveFrames { get; init; } = [];

    /// <summary>
    /// Nearest rank: with 150 frames, 0.99 gives ceil(148.5) - 1 = 148, the second largest. An
    /// empty array gives 0 here.
    /// </summary>
    public double At(double q) => Sorted.Length == 0 ? 0 : Sorted[Math.Clamp((int)Math.Ceiling(q * Sorted.Length) - 1, 0, Sorted.Length - 1)];

    public double P99 => At(0.99);
}

/// <summary>Answers the item list of the catalogue the way the service does, on a free loopback port.</summary>
internal sealed class CatalogueServer : IAsyncDisposable
{
    private readonly WebApplication mApp;

    private CatalogueServer(WebApplication app, string address)
    {
        mApp = app;
        Address = address;
    }

    public string Address { get; }

    public static async Task<CatalogueServer> Start(IReadOnlyList<JsonObject> items)
    {
        // The empty builder brings no server, routing or configuration of its own, so what the
        // single route needs is added by hand.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.UseRouting();
        // The answer is built once and sent for each request. The items are cloned because a
        // JsonNode can have only one parent, and the caller goes on using its own.
        var body = new JsonObject { ["success"] = true, ["data"] = new JsonObject { ["items"] = new JsonArray([.. items.Select(i => (JsonNode)i.DeepClone())]) } }.ToJsonString();
        app.MapGet("/api/v1/items", () => Results.Text(body, "application/json"));
        await app.StartAsync();
        // Read only after StartAsync, when Urls holds the port the system chose in place of 0.
        var address = app.Urls.First();
        return new CatalogueServer(app, address);
    }

    public async ValueTask DisposeAsync()
    {
        await mApp.StopAsync();
        await mApp.DisposeAsync();
    }
}
