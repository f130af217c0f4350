namespace Zentra.App.Screens.Startup;

/// <summary>How a sign-in flow or the session restore ended.</summary>
public enum SignInEnd
{
    /// <summary>Signed in, the profile holder and the sign-in record are up to date: the main page is next.</summary>
    SignedIn,
    /// <summary>The service refused; <see cref="SignInOutcome.Error"/> is its text for the form.</summary>
    Failed,
    /// <summary>Ended with only a log line (a cancelled dialog, a failed partner link, no session to restore): the form is usable.</summary>
    Stopped,
    /// <summary>The service could not be reached part way (nothing was refused): the app may go on offline.</summary>
    Unreachable,
}
