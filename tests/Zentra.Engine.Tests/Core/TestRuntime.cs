/*
 * Gives a test a Runtime whose data and asset paths lie in a new temporary folder and whose clock
 * starts at a fixed instant, then deletes the folder on Dispose.
 */
using Zentra.Engine;

namespace Zentra.Engine.Tests.Core;

/// <summary>A runtime on a manual clock in its own temporary data folder.</summary>
internal sealed class TestRuntime : IDisposable
{
    public TestRuntime()
    {
        Folder = Directory.CreateTempSubdirectory("zentra-engine-").FullName;
        Clock = new ManualClock(new DateTimeOffset(2026, 12, 22, 7, 0, 0, TimeSpan.Zero));
        Runtime = new Runtime(Clock, new AppPaths(Path.Combine(Folder, "data"), Path.Combine(Folder, "assets")));
    }

    public string Folder { get; }

    public ManualClock Clock { get; }

    public Runtime Runtime { get; }

    public void Dispose()
    {
        // An IOException here is ignored so that cleanup cannot fail the test.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
