using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Zentra.Server.Infrastructure.Http;

/// <summary>
/// Fixed-window limits on sign-in, password reset and redeem, per client address and account (e-mail or session),
/// so one guessed account cannot be hammered and one client cannot lock out others. Refusals use the envelope.
/// </summary>
public static class RateLimits
{
    public const string SignIn = "sign-in";
    public const string Guest = "guest";
    public const string Reset = "reset";
    public const string Redeem = "redeem";

    public static void Configure(RateLimiterOptions options, ServerSettings settings)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = (context, _) => new ValueTask(Api.WriteErrorAsync(context.HttpContext, ApiErrors.TooManyRequests));
        options.AddPolicy(SignIn, http => Partition(http, settings.SignInLimit, Account(http, "email")));
        // New accounts from this machine (the embedded desktop backend, local test runs) are not limited; the
        // per-account sign-in, reset and redeem limits still are.
        options.AddPolicy(Guest, http => http.Connection.RemoteIpAddress is { } ip && System.Net.IPAddress.IsLoopback(ip)
            ? RateLimitPartition.GetNoLimiter("loopback")
            : Partition(http, settings.GuestLimit, ""));
        options.AddPolicy(Reset, http => Partition(http, settings.ResetLimit, Account(http, "email")));
        options.AddPolicy(Redeem, http => Partition(http, settings.RedeemLimit, http.Request.Headers["X-Session-Token"].ToString()));
    }

    private static string Account(HttpContext http, string field) =>
        http.Request.HasFormContentType ? http.Request.Form[field].ToString().Trim().ToLowerInvariant() : "";

    private static RateLimitPartition<string> Partition(HttpContext http, RateLimitSettings limit, string account)
    {
        string address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // The account part is hashed so partition keys held in memory carry no token or address in clear.
        string key = $"{http.GetEndpoint()?.DisplayName}|{address}|{Security.Tokens.Hash(account)}";
        return RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, limit.PermitLimit),
            Window = TimeSpan.FromSeconds(Math.Max(1, limit.WindowSeconds)),
            QueueLimit = 0,
        });
    }
}
