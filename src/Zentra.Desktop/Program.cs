using Zentra.App.Platform;

namespace Zentra.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Tokens, purchases, decrypted media and logs: nothing the app writes is for other local users.
        Zentra.Engine.OwnerOnly.RestrictNewFiles();
        var (options, code) = DesktopCommandLine.Parse(args);
        if (options is null) return code;
        // Before anything binds a port or opens a window: a second launch hands its arguments over and ends.
        using var instance = AlarmPlatform.Claim(options.DataDir, args, out var handedOver);
        return instance is null ? handedOver : new DesktopApp(options, args, instance).Run();
    }
}
