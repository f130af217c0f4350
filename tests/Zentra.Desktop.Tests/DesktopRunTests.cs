using SkiaSharp;
using Zentra.Desktop;

namespace Zentra.Desktop.Tests;

public sealed class DesktopRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zentra-desktop-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AHeadlessRunPassesTheSplashAndScreenshotsTheSignInScreen()
    {
        var shot = Path.Combine(_folder, "shot.png");
        var (options, _) = DesktopCommandLine.Parse(
            ["--headless", "--data-dir", _folder, "--server-port", "0", "--screenshot", shot, "--screenshot-after", "2", "--exit-after", "2.5"]);

        var code = new DesktopApp(options!).Run();

        Assert.Equal(0, code);
        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((1080, 1920), (bitmap.Width, bitmap.Height));
        // The app's name is drawn in near-white on the dark backdrop around a third of the way down.
        var bright = 0;
        for (var x = 300; x < 780; x += 2)
            for (var y = 650; y < 800; y += 2)
                if (bitmap.GetPixel(x, y).Red > 230) bright++;
        Assert.True(bright > 500, $"only {bright} bright pixels where the app name should be");
        var log = File.ReadAllText(Path.Combine(_folder, "xlog.log"));
        Assert.Contains("loaded scene 1_1Login", log);
        Assert.Contains("[EmbeddedBackend] listening on http://127.0.0.1:", log);
        Assert.True(File.Exists(Path.Combine(_folder, "server", "zentra.db")));
    }
}
