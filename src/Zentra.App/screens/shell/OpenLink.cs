using Zentra.Engine;

namespace Zentra.App.Screens.Shell;

/// <summary>Opens a configured web page in the system browser (through the host's opener).</summary>
public sealed class OpenLink(string link) : Node(nameof(OpenLink))
{
    public string link = link;

    public void OpenURL()
    {
        Open(Runtime ?? Runtime.CurrentOrNull, link);
        Log.Info("Link opened");
    }

    /// <summary>Hands <paramref name="address"/> to the app's browser opener; without one it is only logged.</summary>
    internal static void Open(Runtime? runtime, string address)
    {
        if (runtime is not null && AppServices.Of(runtime).OpenUrl is { } open) open(address);
        else Log.Info("no browser to open {0}", address);
    }
}
