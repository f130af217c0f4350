namespace Zentra.App.Screens.Startup;

/// <summary>How a whole start ended: the sequence, and the session restore when the sequence got that far.</summary>
/// <param name="Sequence">How the startup sequence ended.</param>
/// <param name="Restore">How the session restore ended; none when the sequence stopped before it.</param>
public sealed record StartupRunEnd(StartupResult Sequence, SignInOutcome? Restore = null)
{
    /// <summary>True when the signed-in state was restored: the main page shows the restored profile.</summary>
    public bool SignedIn => Restore?.End == SignInEnd.SignedIn;

    /// <summary>
    /// True when the start stopped because the service did not answer (no service at all, a failed version check, a
    /// restore cut off part way), not because it refused the session: the app can go on offline.
    /// </summary>
    public bool ServiceUnreachable =>
        Sequence.End is StartupEnd.NoNetwork or StartupEnd.VersionCheckFailed || Restore?.End == SignInEnd.Unreachable;
}
