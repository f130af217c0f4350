using Zentra.Engine;
using Zentra.Engine.Hosting;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// Takes a picture of what the user sees every 5 s, starting 5 s after it is made, as "Screenshot" + count + ".png"
/// in <see cref="Folder"/>. It records the user's screen, so it runs only when the command line asks for it. It lives
/// across scene changes. Frame thread only.
/// </summary>
public sealed class ScreenshotCapture(string folder) : Node(nameof(ScreenshotCapture))
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);
    public const string kCapturedLine = "Captured";

    public int count;

    public string Folder { get; } = folder;

    protected override void OnLoad()
    {
        base.OnLoad();
        var runtime = Runtime!;
        if (Parent != runtime.Scenes.Survivors) runtime.Scenes.KeepAlive(this);
        StartStep(async ct =>
        {
            Directory.CreateDirectory(Folder);
            while (true)
            {
                await runtime.Loop.Delay(Interval, ct);
                if (Host.Of(runtime) is not { } host) continue;
                var path = Path.Combine(Folder, "Screenshot" + count + ".png");
                if (!host.TrySaveScreenshot(path))
                {
                    Log.Warning("[ScreenshotCapture] could not write {0}", path);
                    continue;
                }
                Log.Info(kCapturedLine);
                count++;
            }
        });
    }
}
