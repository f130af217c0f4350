using System.Diagnostics;
using Zentra.App.Draw;
using Zentra.App.Platform.Store;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine;

namespace Zentra.App.Tests.Platform.Store;

/// <summary>
/// A fresh app run for one test: a runtime on a manual clock in a temporary data folder, made current for the test's
/// flow (the purchase service, session, store module and shop profile live on it, so each run starts without them),
/// and a log of what this run wrote. <see cref="Drive"/> runs frames until a step ends.
/// </summary>
public sealed class AppHarness : IDisposable
{
    private static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(50);
    private readonly IDisposable mLogListening;

    public AppHarness(string? dataFolder = null)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "zentra-iap-" + Guid.NewGuid().ToString("N"));
        Clock = new ManualClock(new DateTimeOffset(2026, 12, 1, 7, 0, 0, TimeSpan.Zero));
        Runtime = new Runtime(Clock, new AppPaths(DataFolder, AppPaths.FindAssetsFolder())).MakeCurrent();
        LogLines = new RecordingLog(Runtime);
        mLogListening = LogRouter.Listen(LogLines);
        GemShopProfile.Current = new GemShopProfile();
    }

    public string DataFolder { get; }

    public string StoreFolder => Path.Combine(DataFolder, SandboxStoreModule.PendingFolderName);

    public ManualClock Clock { get; }

    public Runtime Runtime { get; }

    public RecordingLog LogLines { get; }

    /// <summary>Leaves the data folder in place when the run ends, for a next run of the same installation.</summary>
    public bool KeepDataOnDispose { get; set; }

    /// <summary>Runs frames (moving the clock a frame each) until <paramref name="task"/> ends; real I/O may finish meanwhile.</summary>
    public T Drive<T>(Task<T> task)
    {
        Drive((Task)task);
        return task.Result;
    }

    public void Drive(Task task, int maxSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(maxSeconds)) throw new TimeoutException("the step did not end");
            Clock.Advance(Frame);
            Runtime.Loop.RunFrame();
            if (!task.IsCompleted) Thread.Sleep(1);
        }
        Runtime.Loop.RunFrame();
        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds.</summary>
    public void DriveUntil(Func<bool> condition, int maxSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(maxSeconds)) throw new TimeoutException("the condition did not come true");
            Clock.Advance(Frame);
            Runtime.Loop.RunFrame();
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>Runs <paramref name="action"/> on the frame thread, as app code runs, so its awaits resume there.</summary>
    public void OnFrame(Action action)
    {
        Runtime.Loop.Post(action);
        Runtime.Loop.RunFrame();
    }

    /// <summary>Runs a step on the frame thread and drives it to its end.</summary>
    public void Run(Func<Task> step)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Runtime.Loop.Post(async () =>
        {
            try
            {
                await step();
                done.TrySetResult();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        });
        Drive(done.Task);
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        mLogListening.Dispose();
        if (KeepDataOnDispose) return;
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
