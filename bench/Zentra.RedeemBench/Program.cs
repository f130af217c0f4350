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
    CodeToRequest(folder, runs: 10);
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

// The time from a code appearing in the camera's video to the redeem request reaching the backend: a video of a grey
// wall in which the admin command's QR picture appears after one second, the page paced at 30 frames a second as
// above, a loopback listener standing for the backend that notes when the request's first bytes arrive. The code
// "appears" on the first frame whose shown picture holds it (its white border where the wall was grey).
static void CodeToRequest(string folder, int runs)
{
    const string Code = "BENCHQR2026";
    var png = Path.Combine(folder, Code + ".png");
    using (var data = QRCoder.QRCodeGenerator.GenerateQrCode(Code, QRCoder.QRCodeGenerator.ECCLevel.M))
        File.WriteAllBytes(png, new QRCoder.PngByteQRCode(data).GetGraphic(10));
    using var picture = SkiaSharp.SKBitmap.Decode(png);
    var video = Path.Combine(folder, "code-late.mp4");
    FfmpegTool.Run("-f", "lavfi", "-i", "color=c=0x8a8478:s=1280x720:r=30:d=4", "-i", png,
        "-filter_complex", "[0][1]overlay=(W-w)/2:(H-h)/2:enable='gte(t,1)',format=yuv420p",
        "-c:v", "libx264", "-preset", "ultrafast", "-an", video);
    // Just inside the picture's white border, in the video's pixels.
    int probeX = (1280 - picture.Width) / 2 + 4, probeY = (720 - picture.Height) / 2 + 4;

    using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
    listener.Start();
    var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    var latencies = new List<double>();
    for (var run = 0; run < runs; run++)
    {
        var clock = Stopwatch.StartNew();
        long requestAt = -1;
        var accepting = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var buffer = new byte[1];
            await client.GetStream().ReadExactlyAsync(buffer);
            Interlocked.Exchange(ref requestAt, clock.ElapsedTicks);
            // No answer: the page shows its dropped-connection text, which this bench does not look at.
        });
        var data = Path.Combine(folder, "latency-" + run);
        Directory.CreateDirectory(data);
        var runtime = new Runtime(new SystemClock(), new AppPaths(data, data)).MakeCurrent();
        using (var host = new HeadlessHost(runtime))
        {
            var core = Zentra.App.Service.XCore.New($"http://127.0.0.1:{port}/", runtime);
            RedeemScene.Register(runtime, new RedeemContext { XCore = () => core, Cameras = RedeemCameras.From(video) });
            RedeemManager.SetRedeemType(RedeemManager.QRPage);
            runtime.Scenes.LoadNow(SceneNames.GachaByRedeem);
            var surface = runtime.Scenes.Find<QRScanner>()!.rawImage;
            long shownAt = -1;
            var pace = Stopwatch.StartNew();
            while (Interlocked.Read(ref requestAt) < 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                host.RenderFrame();
                if (shownAt < 0 && surface.Frame is { } frame && frame.GetPixel(probeX, probeY).Red > 0xE0) shownAt = clock.ElapsedTicks;
                var wait = TimeSpan.FromSeconds(1.0 / 30) - pace.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                pace.Restart();
            }
            accepting.Wait(TimeSpan.FromSeconds(5));
            if (shownAt < 0 || requestAt < 0) throw new InvalidOperationException($"run {run}: the code was {(shownAt < 0 ? "never shown" : "never sent")}");
            latencies.Add((requestAt - shownAt) * 1000.0 / Stopwatch.Frequency);
        }
        runtime.Shutdown();
    }
    var sorted = latencies.Order().ToArray();
    Console.WriteLine(FormattableString.Invariant(
        $"Code shown to redeem request, {runs} runs: p50 {sorted[(sorted.Length - 1) / 2]:F0} ms, min {sorted[0]:F0} ms, max {sorted[^1]:F0} ms."));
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
