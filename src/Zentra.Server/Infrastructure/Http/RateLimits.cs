using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Zentra.Server.Infrastructure.Http;

/// <summary>
/// Fixed-window limits on sign-in, password change and reset, redeem and new accounts. Each limit counts per client
/// address and what the route really acts on (the e-mail it reads, the signed-in account, the reset token, the
/// identity token), so a field the route ignores cannot open a fresh bucket and one client cannot lock out others;
/// on top, each family of routes has a limit per client address alone, so spreading guesses over many accounts,
/// sessions or tokens runs out too. Counted in memory per instance. Refusals use the envelope.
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

    public static void Configure(RateLimiterOptions options, ServerSettings settings)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = (context, _) => new ValueTask(Api.WriteErrorAsync(context.HttpContext, ApiErrors.TooManyRequests));
        options.AddPolicy(SignIn, http => Partition(http, settings.SignInLimit, Field(http, "email").ToLowerInvariant()));
        options.AddPolicy(ProviderSignIn, http => Partition(http, settings.SignInLimit,
            Field(http, "accessToken") + "\n" + Field(http, "idToken") + "\n" + Field(http, "pellixID")));
        options.AddPolicy(Account, http => Partition(http, settings.SignInLimit, SignedInAccount(http)));
        // New e-mail accounts from this machine (the embedded desktop backend, local test runs) are not limited.
        options.AddPolicy(Guest, http => http.Connection.RemoteIpAddress is { } ip && System.Net.IPAddress.IsLoopback(ip)
            ? RateLimitPartition.GetNoLimiter("loopback")
            : Partition(http, settings.GuestLimit, ""));
        options.AddPolicy(NewGuest, http => Partition(http, settings.NewGuestLimit, ""));
        options.AddPolicy(Reset, http => Partition(http, settings.ResetLimit, Field(http, "email").ToLowerInvariant()));
        options.AddPolicy(ResetConfirm, http => Partition(http, settings.ResetLimit, Field(http, "token")));
        options.AddPolicy(Redeem, http => Partition(http, settings.RedeemLimit, SignedInAccount(http)));
        options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
        {
            string? policy = http.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName;
            var (family, limit) = policy switch
            {
                SignIn or ProviderSignIn or Account => ("sign-in", settings.SignInAddressLimit),
                Reset or ResetConfirm => ("reset", settings.ResetAddressLimit),
                Redeem => ("redeem", settings.RedeemAddressLimit),
                _ => ("", null),
            };
            return limit is null ? RateLimitPartition.GetNoLimiter("") : Window($"{family}|{Address(http)}", limit);
        });
    }

    private static string Field(HttpContext http, string field) =>
        http.Request.HasFormContentType ? http.Request.Form[field].ToString().Trim() : "";

    /// <summary>The account of the request's session (looked up ahead by <see cref="SessionPreloadMiddleware"/>), else its session token.</summary>
    private static string SignedInAccount(HttpContext http) =>
        CurrentUser.Find(http)?.User.Id ?? http.Request.Headers[Security.SessionService.HeaderName].ToString();

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static RateLimitPartition<string> Partition(HttpContext http, RateLimitSettings limit, string target) =>
        // The target is hashed so partition keys held in memory carry no token or address in clear.
        Window($"{http.GetEndpoint()?.DisplayName}|{Address(http)}|{Security.Tokens.Hash(target)}", limit);

    private static RateLimitPartition<string> Window(string key, RateLimitSettings limit) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, limit.PermitLimit),
            Window = TimeSpan.FromSeconds(Math.Max(1, limit.WindowSeconds)),
            QueueLimit = 0,
        });
}
