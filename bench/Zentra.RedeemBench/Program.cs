using System.Diagnostics;
using System.Globalization;
using Zentra.App.Redeem;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.Hosting;
using Zentra.Testing;

// The QR page's frame time while it scans a 1280x720 camera video: the headless host draws the 1080x1920 scene paced
// at 30 frames a second, each frame's loop run and drawing timed, while decodes run on their worker. The video holds
// no code, so the scan never ends. Usage: Zentra.RedeemBench [seconds]
var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
Log.Handler = new QuietLog();
var folder = Directory.CreateTempSubdirectory("zentra-redeembench-").FullName;
try
{
    var video = Path.Combine(folder, "camera.mp4");
    FfmpegTool.Run("-f", "lavfi", "-i", FormattableString.Invariant($"testsrc2=s=1280x720:r=30:d={seconds + 5}"),
        "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-an", video);
    Console.WriteLine("| case | frames | p50 ms | p99 ms | max ms | loop p50 / p99 ms | whole-screen frames | decodes | pictures skipped |");
    Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
    var decoding = Measure("QR page scanning a 1280x720 video", folder, video, seconds, () => new QRDecoder());
    Measure("same, the whole screen drawn every frame", folder, video, seconds, () => new QRDecoder(), wholeScreen: true);
    // A decoder that never returns: the first decode holds the worker, so the page only shows the camera.
    using var never = new ManualResetEventSlim();
    Measure("same page, camera shown, no decode starting", folder, video, seconds, () => new StuckDecoder(never));
    never.Set();
    Console.WriteLine(FormattableString.Invariant($"Goal: p99 under 8 ms while scanning: {(decoding < 8 ? "met" : "missed")}."));
}
finally
{
    Directory.Delete(folder, recursive: true);
}
return 0;

static double Measure(string name, string folder, string video, int seconds, Func<IQRDecoder> decoder, bool wholeScreen = false)
{
    var run = Path.Combine(folder, "run-" + Guid.NewGuid().ToString("N"));
    var data = Path.Combine(run, "data");
    var assets = Path.Combine(run, "assets");
    Directory.CreateDirectory(data);
    Directory.CreateDirectory(assets);
    var runtime = new Runtime(new SystemClock(), new AppPaths(data, assets)).MakeCurrent();
    using var host = new HeadlessHost(runtime);
    RedeemScene.Register(runtime, new RedeemContext { XCore = () => null, Cameras = RedeemCameras.From(video), Decoder = decoder });
    RedeemManager.SetRedeemType(RedeemManager.QRPage);
    runtime.Scenes.LoadNow(SceneNames.GachaByRedeem);
    var scanner = runtime.Scenes.Find<QRScanner>()!;
    var warm = Stopwatch.StartNew();
    while ((scanner.DecodesStarted < 1 || warm.Elapsed < TimeSpan.FromSeconds(2)) && warm.Elapsed < TimeSpan.FromSeconds(20)) host.RenderFrame();
    if (scanner.DecodesStarted < 1) throw new InvalidOperationException("the scan did not start");

    var times = new List<double>();
    var loopTimes = new List<double>();
    var full = 0;
    var frameTime = TimeSpan.FromSeconds(1.0 / 30);
    var decodesBefore = scanner.DecodesStarted;
    var skippedBefore = scanner.PicturesSkipped;
    var pace = Stopwatch.StartNew();
    var end = Stopwatch.StartNew();
    while (end.Elapsed < TimeSpan.FromSeconds(seconds))
    {
        var watch = Stopwatch.StartNew();
        if (wholeScreen)
        {
            runtime.Loop.RunFrame();
            loopTimes.Add(watch.Elapsed.TotalMilliseconds);
            host.Renderer.Render(runtime);
            full++;
        }
        else
        {
            // As the window host runs a frame: the loop, then the changed area drawn when something changed.
            if (host.RenderFrame() && host.Renderer.LastFrameWasFull) full++;
            loopTimes.Add(double.NaN);
        }
        times.Add(watch.Elapsed.TotalMilliseconds);
        var wait = frameTime - pace.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        pace.Restart();
    }
    var sorted = times.Order().ToArray();
    var loops = loopTimes.Where(t => !double.IsNaN(t)).Order().ToArray();
    var loopColumn = loops.Length == 0 ? "" : FormattableString.Invariant($"{At(loops, 0.5):F2} / {At(loops, 0.99):F2}");
    double At(double[] values, double q) => values[Math.Clamp((int)Math.Ceiling(q * values.Length) - 1, 0, values.Length - 1)];
    Console.WriteLine(FormattableString.Invariant(
        $"| {name} | {sorted.Length} | {At(sorted, 0.5):F2} | {At(sorted, 0.99):F2} | {sorted[^1]:F2} | {loopColumn} | {full} | {scanner.DecodesStarted - decodesBefore} | {scanner.PicturesSkipped - skippedBefore} |"));
    runtime.Shutdown();
    return At(sorted, 0.99);
}

/// <summary>A decoder whose decode waits until the run ends.</summary>
internal sealed class StuckDecoder(ManualResetEventSlim release) : IQRDecoder
{
    public string? Decode(byte[] bgra, int width, int height)
    {
        release.Wait();
        return null;
    }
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
