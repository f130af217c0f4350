namespace Zentra.App.Platform.Share;

/// <summary>Which desktop file choosers this session offers, and the one "Save as…" should use.</summary>
/// <param name="Zenity">zenity is installed.</param>
/// <param name="Display">A display is there to show a chooser window on.</param>
public sealed record FileChooserAvailability(bool Zenity, bool Display)
{
    /// <summary>No desktop chooser: the app's own dialog.</summary>
    public static FileChooserAvailability None { get; } = new(false, false);

    /// <summary>The chooser to use: the desktop's own window when it can be shown, else the app's own dialog.</summary>
    public FileChooserKind Choice => Zenity && Display ? FileChooserKind.Zenity : FileChooserKind.InApp;

    /// <summary>Looks at this session: zenity on $PATH, and $DISPLAY or $WAYLAND_DISPLAY set.</summary>
    public static FileChooserAvailability Detect() =>
        new(OnPath("zenity") is not null, Has("DISPLAY") || Has("WAYLAND_DISPLAY"));

    /// <summary>The full path of <paramref name="program"/> on $PATH, or null.</summary>
    public static string? OnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static bool Has(string variable) => Environment.GetEnvironmentVariable(variable) is { Length: > 0 };
}
