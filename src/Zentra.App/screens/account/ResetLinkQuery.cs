namespace Zentra.App.Screens.Account;

/// <summary>
/// What a password-reset link carries in its query: "token" and "otp". Read as the reset mail writes them: values as
/// they stand (no percent-decoding), a value ends at a further "=", a piece without "=" is skipped, a later piece of
/// the same name replaces an earlier one, anything else is ignored.
/// </summary>
public readonly record struct ResetLinkQuery(string Token, string OneTimePassword)
{
    /// <summary>Whether both parts are there; a link cut short in a mail client lacks one.</summary>
    public bool IsComplete => Token.Length > 0 && OneTimePassword.Length > 0;

    /// <summary>Reads the query of <paramref name="url"/>; the empty text for each part it lacks.</summary>
    public static ResetLinkQuery Parse(string url)
    {
        var values = Members(QueryOf(url));
        return new ResetLinkQuery(values.GetValueOrDefault("token", ""), values.GetValueOrDefault("otp", ""));
    }

    /// <summary>name → value of every "name=value" piece of <paramref name="query"/>.</summary>
    public static Dictionary<string, string> Members(string query)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (query.StartsWith('?')) query = query[1..];
        foreach (var piece in query.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length < 2) continue;
            values[parts[0]] = parts[1];
        }
        return values;
    }

    // The text after the first "?", up to a "#" fragment; an address without one has an empty query.
    private static string QueryOf(string url)
    {
        var start = url.IndexOf('?', StringComparison.Ordinal);
        if (start < 0) return "";
        var end = url.IndexOf('#', start);
        return end < 0 ? url[start..] : url[start..end];
    }
}
