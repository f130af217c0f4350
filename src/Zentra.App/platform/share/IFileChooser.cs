namespace Zentra.App.Platform.Share;

/// <summary>A desktop file chooser window asking where to save a file.</summary>
public interface IFileChooser
{
    /// <summary>
    /// Asks where to save <paramref name="suggestedName"/>, starting in <paramref name="folder"/>. The chooser itself
    /// asks before a file is replaced.
    /// </summary>
    Task<FileChoice> ChooseSaveFile(string folder, string suggestedName, CancellationToken cancellation);
}

/// <summary>What the chooser gave: whether it could be shown at all, and the chosen path (null when cancelled).</summary>
public sealed record FileChoice(bool Shown, string? Path)
{
    /// <summary>The chooser could not be shown; the app's own dialog takes over.</summary>
    public static FileChoice NotShown { get; } = new(false, null);
}
