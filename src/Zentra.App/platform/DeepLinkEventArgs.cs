namespace Zentra.App.Platform;

/// <summary>One address the app was opened with; <see cref="Url"/> is the whole address, query included.</summary>
public sealed class DeepLinkEventArgs(string url) : EventArgs
{
    public string Url { get; } = url;
}
