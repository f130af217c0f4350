namespace Zentra.App.Service.Providers;

/// <summary>
/// Asks the user which test identity of a development identity provider to sign in with (or to make a new one).
/// The desktop app shows a dialog; tests answer directly.
/// </summary>
/// <remarks>Called and completed on the frame thread.</remarks>
public interface ITestIdentityChooser
{
    /// <summary>
    /// The identity chosen for <paramref name="provider"/> ("facebook", "apple", "pellix"), with an empty subject when
    /// the user asked for a new one (the provider then makes the subject); null when the user cancelled.
    /// </summary>
    Task<TestIdentity?> Choose(string provider, CancellationToken cancellation);
}
