using System.Diagnostics;
using Zentra.App.Alarms;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Call;
using Zentra.App.Platform;
using Zentra.App.Platform.Share;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine;
using Zentra.Engine.Hosting;

namespace Zentra.App.Tests.Call;

/// <summary>
/// The call scene in a headless host on a manual clock (or the system clock), in its own data folder, with the card
/// media of <see cref="CallMediaFiles"/> behind a staged content layer. The main page and sign-in scenes are empty
/// stand-ins; the scene loads are counted.
/// </summary>
internal sealed class CallWorld : IDisposable
{
    private readonly bool mOwnsFolder;

    /// <param name="folder">A folder to run in that outlives the world (a later world on it is a restarted app); none: a fresh one.</param>
    public CallWorld(bool realTime = false, bool recorded = false, string? cameraFile = null, bool withSession = true,
        Func<Runtime, ICallMedia>? media = null, SaveAsSettings? saveAs = null,
        Func<IShareSheet>? share = null, string? folder = null, int width = 1080, int height = 1920)
    {
        mOwnsFolder = folder is null;
        Folder = folder ?? Directory.CreateTempSubdirectory("zentra-call-").FullName;
        DataDir = Path.Combine(Folder, "data");
        Directory.CreateDirectory(DataDir);
        var assets = Path.Combine(Folder, "assets");
        Directory.CreateDirectory(assets);
        Clock = realTime ? null : new ManualClock(new DateTimeOffset(2026, 12, 22, 7, 0, 0, TimeSpan.Zero), TimeZoneInfo.Utc);
        Runtime = new Runtime(Clock ?? (IClock)new SystemClock(), new AppPaths(DataDir, assets));
        Host = new HeadlessHost(Runtime, width, height);
        Logs = new LogCapture();
        if (withSession) XSession.SaveCurrentSession("session-for-tests");
        Media = new StagedCallMedia(CallMediaFiles.Folder, DataDir);
        Runtime.Scenes.Register(CallingControl.MainPageScene, _ => { });
        Runtime.Scenes.Register(CallingControl.LoginScene, _ => { });
        Runtime.Scenes.SceneLoaded += scene => Loaded.Add(scene.Name);
        var callMedia = media?.Invoke(Runtime) ?? Media;
        CallScene.Register(Runtime, new CallSceneOptions { Media = () => callMedia, IsRecorded = recorded, CameraFile = cameraFile, Share = share,
            SaveAs = saveAs ?? new SaveAsSettings { Choosers = () => FileChooserAvailability.None } });
        Runtime.Scenes.LoadNow(CallingControl.MainPageScene);
        LumoAlarmManager.Initialize();
        AlarmStore.Of(Runtime).AddCallHandler();
    }

    public string Folder { get; }

    public string DataDir { get; }

    public ManualClock? Clock { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public LogCapture Logs { get; }

    public StagedCallMedia Media { get; }

    public List<string> Loaded { get; } = [];

    public string? Scene => Runtime.Scenes.Current?.Name;

    public IncomingCallControl Incoming => Runtime.Scenes.Find<IncomingCallControl>() ?? throw new InvalidOperationException("no call scene");

    public CallingControl Calling => Runtime.Scenes.Find<CallingControl>() ?? throw new InvalidOperationException("no call scene");

    public CallRecorder Recorder => Runtime.Scenes.Find<CallRecorder>() ?? throw new InvalidOperationException("no call scene");

    public bool HasLog(string text) => Logs.Lines.Any(l => l.Text == text);

    /// <summary>A stored alarm entry (so it can be disabled), with the given voice.</summary>
    public LumoAlarmEntry AddEntry(string voice, bool repeat = false)
    {
        var entry = LumoAlarmManager.CreateNewAlarmEntry(voice, repeat ? [RepeatDayEnum.Monday] : null);
        entry.isRepeat = repeat;
        entry.SetAlarmTime(7, 0);
        LumoAlarmManager.EnableAlarmEntry(entry);
        LumoAlarmManager.Save();
        return entry;
    }

    /// <summary>Opens the call for an entry as every alarm does, and runs frames until the scene is up.</summary>
    public void Ring(LumoAlarmEntry entry)
    {
        LumoAlarmManager.ReceiveAlarmFromRemoteNotification(entry);
        Frames(3);
    }

    /// <summary>Draws frames without moving the manual clock.</summary>
    public void Frames(int count) => Host.Frames(count);

    /// <summary>Moves the manual clock on in frames of <paramref name="step"/> (100 ms by default), drawing each.</summary>
    public void Advance(TimeSpan duration, TimeSpan? step = null)
    {
        var frame = step ?? TimeSpan.FromMilliseconds(100);
        for (var left = duration; left > TimeSpan.Zero; left -= frame)
        {
            Clock!.Advance(left < frame ? left : frame);
            Host.RenderFrame();
        }
        Host.RenderFrame();
    }

    /// <summary>
    /// Runs frames in real time (about 30 a second), the manual clock (if any) keeping pace, until
    /// <paramref name="done"/> holds; fails after <paramref name="limitSeconds"/>.
    /// </summary>
    public void RunRealTime(Func<bool> done, double limitSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed;
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds) throw new TimeoutException("the call did not get there in time");
            Thread.Sleep(30);
            var now = watch.Elapsed;
            Clock?.Advance(now - last);
            last = now;
            Host.RenderFrame();
        }
    }

    /// <summary>Runs frames in real time for <paramref name="duration"/>.</summary>
    public void RunRealTimeFor(TimeSpan duration)
    {
        var end = DateTime.UtcNow + duration;
        RunRealTime(() => DateTime.UtcNow >= end, duration.TotalSeconds + 5);
    }

    /// <summary>Runs frames until the ring starts (the fetch and the catalogue refreshes are done).</summary>
    public void UntilRinging() => UntilFrames(() => Scene == CallScene.Name && Incoming.IsRinging);

    /// <summary>Draws frames, the clock standing still, until <paramref name="done"/> holds (work on other threads may finish meanwhile).</summary>
    public void UntilFrames(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the call did not get there");
            Host.RenderFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The ffmpeg processes this test process started that are still running.</summary>
    public static int RunningFfmpegChildren()
    {
        var self = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var count = 0;
        foreach (var folder in Directory.GetDirectories("/proc"))
        {
            string stat;
            try { stat = File.ReadAllText(Path.Combine(folder, "stat")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // "pid (comm) state ppid …": the name is in brackets and may hold spaces.
            var close = stat.LastIndexOf(')');
            if (close < 0 || !stat.Contains("(ffmpeg)", StringComparison.Ordinal)) continue;
            var fields = stat[(close + 2)..].Split(' ');
            if (fields.Length > 1 && fields[1] == self) count++;
        }
        return count;
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Host.Dispose();
        Logs.Dispose();
        if (!mOwnsFolder) return;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
