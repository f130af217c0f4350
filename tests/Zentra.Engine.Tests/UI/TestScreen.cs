using SkiaSharp;
using Zentra.Engine.Hosting;
using Zentra.Engine.UI;

namespace Zentra.Engine.Tests.UI;

/// <summary>A runtime on a manual clock with one scene whose root holds the widgets a test builds, in a headless host.</summary>
public sealed class TestScreen : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zentra-ui-" + Guid.NewGuid().ToString("N"));

    public TestScreen(Action<Node>? build = null, int width = 1080, int height = 1920)
    {
        Clock = new ManualClock(new DateTimeOffset(2026, 1, 5, 7, 0, 0, TimeSpan.Zero));
        Runtime = new Runtime(Clock, new AppPaths(_dataDir, AppPaths.FindAssetsFolder()));
        Runtime.Scenes.Register("test", scene => build?.Invoke(scene.Root));
        Host = new HeadlessHost(Runtime, width, height);
        Runtime.Scenes.LoadNow("test");
        Host.Settle();
    }

    public ManualClock Clock { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Node Root => Runtime.Scenes.Current!.Root;

    /// <summary>Adds a widget to the scene and lays it out.</summary>
    public T Add<T>(T widget) where T : Node
    {
        Root.Add(widget);
        Host.Settle();
        return widget;
    }

    public SKColor Pixel(float x, float y) => Host.PixelAt(x, y);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dataDir, true); }
        catch (IOException) { }
    }
}
