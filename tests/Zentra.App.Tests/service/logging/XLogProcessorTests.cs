/*
 * Checks that one XLogProcessor serves the whole run: two scenes each add one, the first outlives
 * its scene, the second removes itself, and shutdown clears the instance and gives Log.Handler
 * back. The log file is read only after shutdown.
 */
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Tests.Service.Logging;

[Collection(LogSinkCollection.Name)]
public sealed class XLogProcessorTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zentra-xlogp-").FullName;
    private readonly ILogHandler _engineHandler = Log.Handler;

    public void Dispose()
    {
        Log.Handler = _engineHandler;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void OneProcessorLivesAcrossScenesAndASecondDestroysItself()
    {
        var runtime = new Runtime(new ManualClock(DateTimeOffset.UnixEpoch), new AppPaths(_folder, _folder));
        runtime.Scenes.Register("1_1Login", s => s.Root.Add(new XLogProcessor()));
        runtime.Scenes.Register("2_1MainPage", s => s.Root.Add(new XLogProcessor()));

        runtime.Scenes.LoadNow("1_1Login");
        var first = XLogProcessor.GetInstance();
        Assert.NotNull(first);
        // The change of scene is complete only once RunUntilIdle has returned, so the checks on
        // the second processor must come after it.
        runtime.Scenes.Load("2_1MainPage");
        runtime.RunUntilIdle();
        Log.Info("after the second scene");

        Assert.Same(first, XLogProcessor.GetInstance());
        // The survivor hangs under Survivors and not under the new scene's root, where the next
        // check finds none.
        Assert.Single(runtime.Scenes.Survivors.Children, c => c is XLogProcessor);
        Assert.Null(runtime.Scenes.Current!.Root.Find<XLogProcessor>());

        runtime.Shutdown();
        Assert.Null(XLogProcessor.GetInstance());
        Assert.Same(_engineHandler, Log.Handler);
        Assert.Contains("after the second scene", File.ReadAllText(_folder + "/xlog.log"));
    }
}
