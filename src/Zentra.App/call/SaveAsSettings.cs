using Zentra.App.Platform.Share;

namespace Zentra.App.Call;

/// <summary>How "Save as…" works on this desktop: where it starts and which chooser shows.</summary>
public sealed record SaveAsSettings
{
    /// <summary>The home folder typed relative folders are taken from; the user's when null.</summary>
    public string? Home { get; init; }

    /// <summary>The folder a save starts in: the user's videos folder by default.</summary>
    public Func<string> StartFolder { get; init; } = () => UserDirs.VideosFolder();

    /// <summary>Which desktop choosers this session has; looked at each time, so one installed meanwhile is used.</summary>
    public Func<FileChooserAvailability> Choosers { get; init; } = FileChooserAvailability.Detect;

    /// <summary>The desktop chooser used when <see cref="Choosers"/> offers one.</summary>
    public Func<IFileChooser?> DesktopChooser { get; init; } = () => new ZenityFileChooser();
}
