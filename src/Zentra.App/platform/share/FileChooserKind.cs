namespace Zentra.App.Platform.Share;

/// <summary>Which file chooser "Save as…" uses.</summary>
public enum FileChooserKind
{
    /// <summary>The desktop's own chooser window, through zenity.</summary>
    Zenity,

    /// <summary>The app's own dialog.</summary>
    InApp,
}
