namespace Zentra.App.Screens;

/// <summary>How one run of the sign-in screen's startup sequence ended.</summary>
public enum StartupEnd
{
    /// <summary>The device-integrity warning is on screen.</summary>
    DeviceWarning,
    /// <summary>The service could not be reached; the retry panel is on screen.</summary>
    NoNetwork,
    /// <summary>The version request failed; the retry panel is on screen.</summary>
    VersionCheckFailed,
    /// <summary>The service does not accept this version; the update popup is on screen.</summary>
    UpdateRequired,
    /// <summary>Everything ran; the session restore follows (the screen starts it).</summary>
    RestoreStarted,
}
