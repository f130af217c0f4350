/*
 * Runs the whole desktop app inside the test process, once headless and once in a window, and
 * judges it by its screenshot, its log and the files it leaves. Both tests go through
 * RunAndScreenshot, which claims the data folder, runs the app until its timed exit and decodes
 * the picture. The new folder for each test is what makes every run a first run, ending on the
 * tutorial.
 */
using SkiaSharp;
using Zentra.App.Platform;
using Zentra.Desktop;
using Zentra.Testing;

namespace Zentra.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class DesktopRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zentra-desktop-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AFirstHeadlessRunPassesTheSplashAndTheSignInSceneAndShowsTheTutorial()
    {
        using var bitmap = RunAndScreenshot("--headless");
        Assert.Equal((1080, 1920), (bitmap.Width, bitmap.Height));
        AssertTitleDrawn(bitmap);
        var log = File.ReadAllText(Path.Combine(_folder, "xlog.log"));
        Assert.Contains("loaded scene 1_1Login", log);
        Assert.Contains("loaded scene 1_4Tutorial", log);
        Assert.Contains("[EmbeddedBackend] listening on http://127.0.0.1:", log);
        Assert.True(File.Exists(Path.Combine(_folder, "server", "zentra.db")));
    }

    [DisplayFact]
    public void AWindowRunShowsTheSameScreen()
    {
        using var bitmap = RunAndScreenshot("--window-size", "540x960");
        Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
        AssertTitleDrawn(bitmap);
    }

    private SKBitmap RunAndScreenshot(params string[] extra)
    {
        var shot = Path.Combine(_folder, "shot.png");
        // Port 0 lets the system choose a free port. The exit comes half a second after the
        // screenshot, so the picture is taken before the run ends.
        string[] args = ["--data-dir", _folder, "--server-port", "0", "--no-alarm-agent", "--screenshot", shot, "--screenshot-after", "10", "--exit-after", "10.5", .. extra];
        var (options, _) = DesktopCommandLine.Parse(args);
        // The app needs a claimed instance for its data folder; the claim is held until this
        // method returns.
        using var instance = AlarmPlatform.Claim(_folder, args, out _);
        Assert.NotNull(instance);
        Assert.Equal(0, new DesktopApp(options!, args, instance!).Run());
        return SKBitmap.Decode(shot);
    }

    /// <summary>The welcome title is drawn in near-white on the dark backdrop a little above the middle.</summary>
    private static void AssertTitleDrawn(SKBitmap bitmap)
    {
        var bright = 0;
        var total = 0;
        // Scans the middle 60 percent of the width and a band from 42 to 48 percent of the height.
        // At 1080x1920 that is 648 by 115, or 74520 pixels, of which more than 3726 must be
        // bright.
        for (var x = bitmap.Width * 20 / 100; x < bitmap.Width * 80 / 100; x++)
            for (var y = bitmap.Height * 42 / 100; y < bitmap.Height * 48 / 100; y++, total++)
                if (bitmap.GetPixel(x, y).Red > 230) bright++;
        Assert.True(bright > total / 20, $"only {bright} of {total} pixels bright where the app name should be");
    }
}
