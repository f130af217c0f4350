using System.Diagnostics;
using LumoReminderServer.Models;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Tests.Fixtures;

/// <summary>
/// An engine runtime on a manual clock in its own temporary data folder, made current for the test's flow. The service
/// client's state (signed-in user, session, catalogue caches, name tables) lives on the runtime, so each one starts
/// clean and tests run side by side. Drives frames until a step ends.
/// </summary>
public sealed class ClientRuntime : IDisposable
{
    // A bound on real time so a step that never ends fails the test instead of hanging it.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    private readonly bool _ownsFolder;

    /// <summary>
    /// A runtime in a new temporary folder, or in <paramref name="folder"/> (which stays after the runtime ends), so a
    /// second runtime on the same folder sees what the first one left, as a restarted app does.
    /// </summary>
    public ClientRuntime(string? folder = null)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? Directory.CreateTempSubdirectory("zentra-client-").FullName;
        Clock = new ManualClock(new DateTimeOffset(2026, 12, 22, 7, 0, 0, TimeSpan.Zero));
        Runtime = new Runtime(Clock, new AppPaths(Path.Combine(Folder, "data"), Path.Combine(Folder, "assets"))).MakeCurrent();
    }

    public string Folder { get; }

    public string DataPath => Runtime.Paths.PersistentDataPath;

    public ManualClock Clock { get; }

    public Runtime Runtime { get; }

    public XCore Core(string endpoint, XServiceSettings? settings = null) => XCore.New(endpoint, Runtime, settings);

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds. When the loop waits on a timer, the manual clock jumps to it,
    /// so delays cost no real time and the clock moves only while nothing else is under way.
    /// </summary>
    public void RunUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Runtime.Loop.RunFrame();
            if (done()) return;
            if (watch.Elapsed > Bound) throw new TimeoutException("The step did not end within the test's bound.");
            if (Runtime.Loop.NextTimerDue is { } due && due > Clock.UtcNow) Clock.Set(due);
            else Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the step ends, then rethrows its failure if it failed.</summary>
    public void Run(Task step)
    {
        RunUntil(() => step.IsCompleted);
        step.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames until the step ends and returns what its completion received (exactly once).</summary>
    public T Complete<T>(Func<Action<T>, Task> start)
    {
        var results = new List<T>();
        var step = start(results.Add);
        Run(step);
        // More frames must not bring a second completion.
        Runtime.RunUntilIdle();
        Assert.Single(results);
        return results[0];
    }

    /// <summary>Fills the item cache through the real update path, from a loopback server answering the list.</summary>
    public void UseCatalogue(params (string Id, string Key)[] items)
    {
        using var server = LoopbackHttpServer.Start();
        var list = string.Join(",", items.Select(i => $"{{\"id\":\"{i.Id}\",\"key\":\"{i.Key}\",\"rarity\":1}}"));
        server.Answer(LoopbackHttpServer.Json($"{{\"success\":true,\"data\":{{\"items\":[{list}]}}}}"));
        Run(LumoItem.UpdateItemCaches(Core(server.Endpoint), null));
        Assert.Equal(items.Length, LumoItem.CountItems());
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        if (!_ownsFolder) return;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
