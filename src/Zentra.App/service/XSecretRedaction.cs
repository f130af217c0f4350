using System.Text.RegularExpressions;

namespace Zentra.App.Service;

/// <summary>
/// Masks secrets in texts that go to the log: the session token in a validation path, secret query values and
/// credentials in an address. The masked part reads "***".
/// </summary>
public static partial class XSecretRedaction
{
    public const string Mask = "***";

    /// <summary>A request address with its secrets replaced by "***".</summary>
    public static string Url(string url)
    {
        var text = SessionPath().Replace(url, m => m.Groups["prefix"].Value + Mask);
        text = SecretQuery().Replace(text, m => m.Groups["name"].Value + "=" + Mask);
        return UserInfo().Replace(text, m => m.Groups["scheme"].Value + Mask + "@");
    }

    [GeneratedRegex(@"(?<prefix>/validatesession/)[^?#]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SessionPath();

    [GeneratedRegex(@"(?<=[?&])(?<name>[^=&#]*(?:token|password|otp|secret|signature|sig)[^=&#]*)=[^&#]*",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretQuery();

    [GeneratedRegex(@"(?<scheme>^[a-zA-Z][a-zA-Z0-9+.-]*://)[^/@]*@")]
    private static partial Regex UserInfo();
}
