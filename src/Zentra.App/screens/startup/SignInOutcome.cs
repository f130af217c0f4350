using Zentra.App.Service;

namespace Zentra.App.Screens.Startup;

/// <summary>The result of a sign-in flow or of the session restore.</summary>
/// <param name="End">How it ended.</param>
/// <param name="Error">For <see cref="SignInEnd.Failed"/>: the service's error text (without the "Error : " prefix).</param>
/// <param name="User">For <see cref="SignInEnd.SignedIn"/>: the signed-in user.</param>
public sealed record SignInOutcome(SignInEnd End, string Error = "", XUser? User = null)
{
    /// <summary>Ended with only a log line.</summary>
    public static SignInOutcome Stopped { get; } = new(SignInEnd.Stopped);

    /// <summary>The service did not answer; nothing was refused.</summary>
    public static SignInOutcome Unreachable { get; } = new(SignInEnd.Unreachable);

    /// <summary>The service refused with <paramref name="response"/>'s error text.</summary>
    public static SignInOutcome Failed(IWSResponse? response) => new(SignInEnd.Failed, response?.ErrorsString() ?? "");

    /// <summary>Signed in as <paramref name="user"/>.</summary>
    public static SignInOutcome SignedIn(XUser? user) => new(SignInEnd.SignedIn, User: user);
}
