namespace Zentra.Server.Infrastructure.Http;

/// <summary>
/// Fixed-window limits on sign-in, password change and reset, redeem and new accounts. Each limit counts per client
/// address and what the route really acts on (the e-mail it reads, the signed-in account, the reset token, the
/// identity token), so a field the route ignores cannot open a fresh bucket and one client cannot lock out others;
/// on top, each family of routes has a limit per client address alone, so spreading guesses over many accounts,
/// sessions or tokens runs out too. Counted in the database (<see cref="DatabaseRateCounter"/>), so a limit holds
/// across every instance behind a balancer; <see cref="RateLimitMiddleware"/> applies them.
/// </summary>
public static class RateLimits
{
    /// <summary>E-mail sign-in: per e-mail.</summary>
    public const string SignIn = "sign-in";
    /// <summary>Provider sign-in: per identity token.</summary>
    public const string ProviderSignIn = "provider-sign-in";
    /// <summary>Routes of the signed-in account (change password): per account.</summary>
    public const string Account = "account";
    /// <summary>New e-mail accounts: per address (not for clients on this machine).</summary>
    public const string Guest = "guest";
    /// <summary>New guest accounts: per address, this machine included.</summary>
    public const string NewGuest = "new-guest";
    /// <summary>Reset mails: per e-mail.</summary>
    public const string Reset = "reset";
    /// <summary>Reset confirmations: per reset token.</summary>
    public const string ResetConfirm = "reset-confirm";
    /// <summary>Redeem: per account.</summary>
    public const string Redeem = "redeem";

    /// <summary>
    /// The counters a request of <paramref name="policy"/> hits, in order: its family's per address (when it has
    /// one), then its own per target. Keys name the route, so two routes never share a bucket.
    /// </summary>
    public static IEnumerable<(string Key, RateLimitSettings Limit)> CountersOf(HttpContext http, string policy, ServerSettings settings)
    {
        var family = policy switch
        {
            SignIn or ProviderSignIn or Account => ("sign-in", settings.SignInAddressLimit),
            Reset or ResetConfirm => ("reset", settings.ResetAddressLimit),
            Redeem => ("redeem", settings.RedeemAddressLimit),
            _ => ((string, RateLimitSettings)?)null,
        };
        if (family is { } f) yield return ($"{f.Item1}|{Address(http)}", f.Item2);
        var own = policy switch
        {
            SignIn => (settings.SignInLimit, Field(http, "email").ToLowerInvariant()),
            ProviderSignIn => (settings.SignInLimit, Field(http, "accessToken") + "\n" + Field(http, "idToken") + "\n" + Field(http, "pellixID")),
            Account => (settings.SignInLimit, SignedInAccount(http)),
            // New e-mail accounts from this machine (the embedded desktop backend, local test runs) are not limited.
            Guest when http.Connection.RemoteIpAddress is { } ip && System.Net.IPAddress.IsLoopback(ip) => ((RateLimitSettings, string)?)null,
            Guest => (settings.GuestLimit, ""),
            NewGuest => (settings.NewGuestLimit, ""),
            Reset => (settings.ResetLimit, Field(http, "email").ToLowerInvariant()),
            ResetConfirm => (settings.ResetLimit, Field(http, "token")),
            Redeem => (settings.RedeemLimit, SignedInAccount(http)),
            _ => null,
        };
        if (own is { } o)
            yield return ($"{(http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText}|{Address(http)}|{o.Item2}", o.Item1);
    }

    private static string Field(HttpContext http, string field) =>
        http.Request.HasFormContentType ? http.Request.Form[field].ToString().Trim() : "";

    /// <summary>The account of the request's session (looked up ahead by <see cref="SessionPreloadMiddleware"/>), else its session token.</summary>
    private static string SignedInAccount(HttpContext http) =>
        CurrentUser.Find(http)?.User.Id ?? http.Request.Headers[Security.SessionService.HeaderName].ToString();

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
