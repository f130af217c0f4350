/*
 * Plays the same video call twice, first unrecorded and then recorded, and prints a markdown
 * report comparing their frame times. Run sets up a runtime in a temporary folder, accepts the
 * call, waits until the video is moving and then times frames at a steady pace. Until keeps the
 * host drawing while something is awaited, and Stats turns the collected times into the reported
 * figures.
 */
using System.Diagnostics;
using System.Globalization;
using Zentra.App.Alarms;
using Zentra.App.Call;
using Zentra.App.Service;
using Zentra.CallBench;
using Zentra.Engine;
using Zentra.Engine.Hosting;

// The video call's frame time with and without recording at 1280x720: the headless host draws the 1080x1920 scene
// paced at 30 frames a second, each frame's loop run and drawing timed. Usage: Zentra.CallBench [seconds] [report.md]
var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var report = args.Length > 1 ? args[1] : null;
Log.Handler = new QuietLog();

var cases = new List<(string Name, Stats Stats, double LoopP50, long Written)>();
// The order matters: the ratio and the goal below read cases[0] as unrecorded and cases[1] as
// recorded.
foreach (var recorded in new[] { false, true })
{
    var (stats, loop, written) = Run(recorded, seconds);
    cases.Add((recorded ? "video call, recording 1280x720" : "video call, not recording", stats, loop, written));
}

var lines = new List<string>
{
    "# Call benchmark",
    "",
    $"Video call scene (1080x1920, a 1280x720 30 fps H.264 video with sound, camera window from a picture), {seconds} s per case,",
    $"frames paced at 30 per second; each frame's loop run and drawing timed. {Environment.ProcessorCount} CPUs, {DateTime.UtcNow:yyyy-MM-dd}.",
    "",
    "| case | frames | p50 ms | p99 ms | max ms | loop part p50 ms | pictures recorded |",
    "|---|---:|---:|---:|---:|---:|---:|",
};
foreach (var (name, s, loop, written) in cases)
    lines.Add(FormattableString.Invariant($"| {name} | {s.Count} | {s.P50:F1} | {s.P99:F1} | {s.Max:F1} | {loop:F1} | {(written > 0 ? written.ToString(CultureInfo.InvariantCulture) : "-")} |"));
// The lower bound keeps the division from a zero p99. With 12 ms recorded and 8 ms unrecorded the
// report says 1.50x.
var ratio = cases[1].Stats.P99 / Math.Max(0.001, cases[0].Stats.P99);
lines.Add("");
lines.Add(FormattableString.Invariant($"Recording costs {ratio:F2}x the p99 frame time of the same call unrecorded. Goal: p99 under 33 ms while recording: {(cases[1].Stats.P99 < 33 ? "met" : "missed")}."));
foreach (var line in lines) Console.WriteLine(line);
if (report is not null) File.WriteAllLines(report, lines);
return 0;

static (Stats, double LoopP50, long) Run(bool recorded, int seconds)
{
    var folder = Directory.CreateTempSubdirectory("zentra-callbench-").FullName;
    try
    {
        var data = Path.Combine(folder, "data");
        var assets = Path.Combine(folder, "assets");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(assets);
        var runtime = new Runtime(new SystemClock(), new AppPaths(data, assets));
        using var host = new HeadlessHost(runtime);
        // The clip is 3 s longer than the measurement, to cover the pictures shown before timing
        // starts.
        var media = new BenchMedia(folder, data, seconds + 3);
        XSession.SaveCurrentSession("bench");
        runtime.Scenes.Register("2_1MainPage", _ => { });
        runtime.Scenes.Register("1_1Login", _ => { });
        CallScene.Register(runtime, new CallSceneOptions { Media = () => media, IsRecorded = recorded, CameraFile = media.CameraPicture });
        runtime.Scenes.LoadNow("2_1MainPage");
        IncomingCallControl.SetCurrentAlarmEntry(new LumoAlarmEntry { voiceFileName = BenchMedia.Key, isRepeat = true });
        runtime.Scenes.Load(CallScene.Name);
        // The call is accepted only once the player is ready.
        Until(host, () => runtime.Scenes.Find<CallingControl>()?.Player is { State: Zentra.Engine.Video.VideoPlayerState.Ready });
        runtime.Scenes.Find<IncomingCallControl>()!.AcceptCall();
        var calling = runtime.Scenes.Find<CallingControl>()!;
        var recorder = runtime.Scenes.Find<CallRecorder>()!;
        // Timing waits for more than five shown pictures and, if asked for, a running recorder, so
        // start-up cost stays out of the figures.
        Until(host, () => calling.videoSurface.PicturesShown > 5 && (!recorded || recorder.isRecording));

        var times = new List<double>();
        var loopTimes = new List<double>();
        var pace = Stopwatch.StartNew();
        var frameTime = TimeSpan.FromSeconds(1.0 / 30);
        var end = Stopwatch.StartNew();
        while (end.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            var watch = Stopwatch.StartNew();
            runtime.Loop.RunFrame();
            // The loop's share is read midway on the same watch, so the frame time below includes
            // it.
            var loopMs = watch.Elapsed.TotalMilliseconds;
            host.Renderer.Render(runtime);
            times.Add(watch.Elapsed.TotalMilliseconds);
            loopTimes.Add(loopMs);
            // A frame that took 8 ms sleeps about 25 ms to fill its 33.3 ms. One that overran does
            // not sleep, and the lost time is not made up, as the pace restarts each frame.
            var wait = frameTime - pace.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            pace.Restart();
        }
        var written = recorder.Recorder?.FramesWritten ?? 0;
        calling.EndCalling();
        // Gives the recorder time to finish, with a file or a failure, before the runtime shuts
        // down.
        Until(host, () => !recorded || recorder.videoPath.Length > 0 || recorder.Failure is not null);
        runtime.Shutdown();
        XSession.Clear();
        return (Stats.Of(times), Stats.Of(loopTimes).P50, written);
    }
    finally
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

// Draws a frame on each pass because the scene only advances when the host runs its loop; gives up
// after 60 s.
static void Until(HeadlessHost host, Func<bool> done)
{
    var watch = Stopwatch.StartNew();
    while (!done())
    {
        if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the call did not start");
        host.RenderFrame();
        Thread.Sleep(10);
    }
}
