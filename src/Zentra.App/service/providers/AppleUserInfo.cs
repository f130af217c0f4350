namespace Zentra.App.Service.Providers;

/// <summary>What an Apple sign-in hands to its completion; the app uses only the identity token.</summary>
public sealed class AppleUserInfo
{
    /// <summary>The identity token; empty when the sign-in was cancelled or failed.</summary>
    public string idToken = "";

    /// <summary>Why there is no token (empty on success or cancel).</summary>
    public string error = "";

    public override string ToString() => $"AppleUserInfo(idToken: {(idToken.Length > 0 ? XSecretRedaction.Mask : "")}, error: {error})";
}
