using System.ComponentModel;
using System.Diagnostics;
using Zentra.Engine;

namespace Zentra.Desktop;

/// <summary>
/// Opens web addresses in the user's browser with xdg-open: only http and https addresses, passed as one argument,
/// never through a shell.
/// </summary>
public static class SystemBrowser
{
    /// <summary>Starts the opener for <paramref name="url"/>; false (and a log line) when it is not a web address or cannot start.</summary>
    public static bool Open(string url, string opener = "xdg-open")
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("[SystemBrowser] refused to open an address that is not a web address");
            return false;
        }
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning("[SystemBrowser] could not start {0}: {1}", opener, e.Message);
            return false;
        }
    }
}
