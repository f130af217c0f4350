using Zentra.App.Platform;
using Zentra.Engine;

namespace Zentra.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Tokens, purchases, decrypted media and logs: nothing the app writes is for other local users.
        Zentra.Engine.OwnerOnly.RestrictNewFiles();
        var (options, code) = DesktopCommandLine.Parse(args);
        if (options is null) return code;
        SingleInstance? instance;
        try
        {
            // Before anything binds a port or opens a window: a second launch hands its arguments over and ends.
            instance = AlarmPlatform.Claim(options.DataDir, args, out code);
        }
        catch (DataFolderUnwritableException e)
        {
            // The log file lives in that folder, so the console log (standard error) is the only place it can go.
            Log.Error("[DesktopApp] {0}", e.Message);
            Console.Error.WriteLine($"{e.Message} Make the folder writable or choose another one with --data-dir.");
            return ExitCodes.DataFolderUnwritable;
        }
        using (instance)
            return instance is null ? code : new DesktopApp(options, args, instance).Run();
    }
}
