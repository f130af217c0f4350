using Zentra.Engine.Hosting;

namespace Zentra.App.Tests.Screens.Shell;

/// <summary>Where the shell's screenshots go, to be looked at: one file per screen and size.</summary>
internal static class ShellShots
{
    public static readonly string Folder = Path.Combine(Path.GetTempPath(), "shell-shots");

    /// <summary>Saves what <paramref name="host"/> shows now at each of the two checked window sizes, then restores 1080x1920.</summary>
    public static void AtBothSizes(HeadlessHost host, string name, Action? settle = null)
    {
        Directory.CreateDirectory(Folder);
        foreach (var (width, height) in new[] { (1080, 1920), (540, 960) })
        {
            host.Resize(width, height);
            settle?.Invoke();
            host.Settle();
            host.SaveScreenshot(Path.Combine(Folder, $"{name}-{width}x{height}.png"));
        }
        host.Resize(1080, 1920);
        host.Settle();
    }
}
