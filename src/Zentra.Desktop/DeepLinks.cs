using Zentra.Engine;

namespace Zentra.Desktop;

/// <summary>
/// The zentra:// addresses the app is opened with (the command line's --open-url, also from a later launch). Each
/// kind of address goes to the handler registered for its host; an address nobody handles yet is logged. The query
/// of an address can carry a reset token and a one-time password, so only its host and path are ever logged.
/// Frame thread only.
/// </summary>
public sealed class DeepLinks
{
    public const string Scheme = "zentra";

    /// <summary>The host of the password-reset links the service mails ("zentra://resetpassword?token=...&amp;otp=...").</summary>
    public const string ResetPasswordHost = "resetpassword";

    private readonly Dictionary<string, Action<Uri>> mHandlers = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Handles addresses "zentra://<paramref name="host"/>/...".</summary>
    public void Register(string host, Action<Uri> handler) => mHandlers[host] = handler;

    /// <summary>Passes the address to its handler; returns whether one took it.</summary>
    public bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !string.Equals(uri.Scheme, Scheme, StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning("[DeepLinks] ignored an address that is not a {0}:// address", Scheme);
            return false;
        }
        if (!mHandlers.TryGetValue(uri.Host, out var handler))
        {
            Log.Info("[DeepLinks] no handler for {0}://{1}{2} in this build yet; ignored", Scheme, uri.Host, uri.AbsolutePath);
            return false;
        }
        Log.Info("[DeepLinks] opening {0}://{1}{2}", Scheme, uri.Host, uri.AbsolutePath);
        handler(uri);
        return true;
    }

    /// <summary>The --open-url value of a command line ("--open-url X" or "--open-url=X"), or null.</summary>
    public static string? FromArguments(IReadOnlyList<string> args)
    {
        string? found = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--open-url" && i + 1 < args.Count) found = args[++i];
            else if (args[i].StartsWith("--open-url=", StringComparison.Ordinal)) found = args[i]["--open-url=".Length..];
        }
        return found;
    }
}
