using System.Diagnostics;
using SkiaSharp;
using Zentra.Engine;
using Zentra.Engine.Hosting;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

// Frame-time benchmark of the widget renderer: one screen of 200 short Thai/Latin labels and 50 pictures of
// 160x160 at 1080x1920, drawn by the headless host on one thread. Run in Release:
//   dotnet run -c Release --project bench/Zentra.Bench [frames] [core]
var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 300;
// One core, as on a modest machine: the last by default (which other work is least likely to use), or the one
// given, for a shared machine where another bench holds the last.
var core = args.Length > 1 && int.TryParse(args[1], out var c) && c >= 0 && c < Environment.ProcessorCount ? c : Environment.ProcessorCount - 1;
if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
    Process.GetCurrentProcess().ProcessorAffinity = (nint)(1L << core);

var dataDir = Path.Combine(Path.GetTempPath(), "zentra-bench-" + Environment.ProcessId);
var clock = new ManualClock(DateTimeOffset.UnixEpoch);
var runtime = new Runtime(clock, new AppPaths(dataDir, AppPaths.FindAssetsFolder()));
var textures = Enumerable.Range(0, 50).Select(MakePicture).ToList();
var labels = new List<Label>();
Tween? moverTween = null;
string[] words = ["ตั้งปลุก", "07:00", "Alarm", "พรุ่งนี้", "Snooze", "ทุกวัน", "Gacha", "การ์ด", "Gems 120", "โทรเข้า"];

runtime.Scenes.Register("bench", scene =>
{
    var root = scene.Root.Add(new Panel(new SKColor(0xFA, 0xF0, 0xF5)).Stretch());
    for (var i = 0; i < 50; i++)
        root.Add(new Image(textures[i]).Place(20 + i % 6 * 175, 20 + i / 6 * 175, 160, 160));
    for (var i = 0; i < 200; i++)
    {
        var text = $"{words[i % words.Length]} {words[(i * 7 + 3) % words.Length]}";
        labels.Add(root.Add(new Label(text) { FontSize = 30, Color = new SKColor(0x33, 0x22, 0x44) }.Place(10 + i % 4 * 265, 10 + i / 4 * 38, 260, 38)));
    }
});

using var host = new HeadlessHost(runtime);
runtime.Scenes.LoadNow("bench");
host.Frames(30);

var cached = Measure("full redraw, shaped text cached", () => host.Renderer.Render(runtime));
// A frame draws only when something changed; the redraw request stands for one change per frame.
var frame = Measure("frame loop + full redraw", () =>
{
    runtime.Loop.RequestRedraw();
    host.RenderFrame();
});
// Something that moves by itself: a picture tweened to and fro across the screen, each frame drawn because it moved.
var mover = runtime.Scenes.Current!.Root.Children[0].Add(new Image(textures[0]).Place(0, 1700, 160, 160));
var moving = Measure("frame loop, a tween moving a picture", () =>
{
    if (moverTween is not { IsRunning: true }) moverTween = Tween.Move(mover, new SKPoint(mover.Position.X > 400 ? 0 : 900, mover.Position.Y), TimeSpan.FromSeconds(1));
    clock.Advance(TimeSpan.FromMilliseconds(16));
    if (!host.RenderFrame()) throw new InvalidOperationException("a moving picture was not drawn");
});
mover.Destroy();
var flip = 0;
var reshaped = Measure("full redraw, every label reshaped", () =>
{
    flip++;
    foreach (var label in labels) label.Text = flip % 2 == 0 ? label.Text.TrimEnd('.') : label.Text + ".";
    host.Renderer.Render(runtime);
});

// The same screen in the default window size: everything is scaled by one half.
host.Resize(540, 960);
Measure("same screen in a 540x960 window", () => host.Renderer.Render(runtime));
host.Resize(1080, 1920);

// A gallery-like grid: 300 cards (picture and name) scrolled a little every frame.
runtime.Scenes.Register("grid", scene =>
{
    scene.Root.Add(new Panel(new SKColor(0xFA, 0xF0, 0xF5)).Stretch());
    var grid = scene.Root.Add(new ScrollGrid { CellSize = new SKSize(330, 420), Columns = 3, Spacing = 15, Padding = 15 }.Stretch());
    for (var i = 0; i < 300; i++)
    {
        var card = grid.AddItem(new Panel(SKColors.White, $"card-{i:D3}") { CornerRadius = 16 });
        card.Add(new Image(textures[i % textures.Count]).Stretch(10, 10, 10, 90));
        card.Add(new Label($"{words[i % words.Length]} #{i}") { FontSize = 30, Overflow = TextOverflow.Ellipsis }.Stretch(12, 340, 12, 20));
    }
});
runtime.Scenes.LoadNow("grid");
host.Frames(5);
var scroller = runtime.Scenes.Current!.Root.Find<ScrollGrid>()!;
var direction = 1;
Measure("scrolling a grid of 300 cards", () =>
{
    if (scroller.ScrollOffset >= scroller.MaxScrollOffset) direction = -1;
    if (scroller.ScrollOffset <= 0) direction = 1;
    scroller.ScrollOffset += 25 * direction;
    host.Renderer.Render(runtime);
});

Console.WriteLine();
Console.WriteLine($"SkiaSharp surface colour type: {UiRenderer.ColorType}; {Environment.ProcessorCount} cores on the machine, pinned to core {core}");
Console.WriteLine($"Goal: full redraw under 8 ms on one core -> {(cached.Mean < 8 ? "met" : "NOT met")} ({cached.Mean:F2} ms)");
_ = frame;
_ = moving;
_ = reshaped;

host.Dispose();
foreach (var t in textures) t.Dispose();
try { Directory.Delete(dataDir, true); } catch (IOException) { }

(double Mean, double Median, double P95) Measure(string name, Action draw)
{
    for (var i = 0; i < 20; i++) draw();
    var times = new double[frames];
    var watch = new Stopwatch();
    for (var i = 0; i < frames; i++)
    {
        watch.Restart();
        draw();
        times[i] = watch.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    var mean = times.Average();
    var median = times[frames / 2];
    var p95 = times[(int)(frames * 0.95)];
    Console.WriteLine($"{name,-40} mean {mean,6:F2} ms  median {median,6:F2} ms  p95 {p95,6:F2} ms  = {1000 / mean,6:F0} fps");
    return (mean, median, p95);
}

static Texture MakePicture(int seed)
{
    using var surface = SKSurface.Create(new SKImageInfo(160, 160, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
    var canvas = surface.Canvas;
    using var paint = new SKPaint { IsAntialias = true };
    paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(160, 160),
        [SKColor.FromHsl(seed * 7 % 360, 70, 60), SKColor.FromHsl((seed * 7 + 120) % 360, 70, 40)], SKShaderTileMode.Clamp);
    canvas.DrawRect(0, 0, 160, 160, paint);
    paint.Shader = null;
    paint.Color = SKColors.White.WithAlpha(160);
    canvas.DrawCircle(80, 80, 40 + seed % 30, paint);
    using var image = surface.Snapshot();
    using var png = image.Encode(SKEncodedImageFormat.Png, 100);
    return Texture.FromEncoded(png.AsSpan());
}
