using Zentra.Engine;

namespace Zentra.App.Screens.Shell;

/// <summary>Opens a configured address in the system browser (through the host's opener).</summary>
public sealed class OpenUrlButton(string url) : Node(nameof(OpenUrlButton))
{
    public string url = url;

    public void OpenUrl()
    {
        Log.Info("OpenUrl");
        OpenLink.Open(Runtime ?? Runtime.CurrentOrNull, url);
    }
}
