using System.Security.Claims;
using Zentra.Server.Domain;

namespace Zentra.Server.OperatorConsole;

/// <summary>What the console's sign-in cookie says about an operator.</summary>
public static class ConsoleClaims
{
    public const string Scheme = "ZentraConsole";
    public const string Stamp = "zentra:stamp";
    /// <summary>When the operator signed in (Unix seconds). The cookie's own issue time moves with every renewal,
    /// so the longest session is measured from this.</summary>
    public const string SignedIn = "zentra:signedin";

    public static ClaimsPrincipal For(OperatorAccount account, DateTimeOffset now) => new(new ClaimsIdentity(
    [
        new Claim(SignedIn, now.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)),
        new Claim(ClaimTypes.NameIdentifier, account.Id),
        new Claim(ClaimTypes.Name, account.UserName),
        new Claim(ClaimTypes.Role, account.Role),
        new Claim(Stamp, account.SecurityStamp),
    ], Scheme, ClaimTypes.Name, ClaimTypes.Role));

    /// <summary>When the session began; null for a cookie without the claim, which is then treated as too old.</summary>
    public static DateTimeOffset? SignedInOf(ClaimsPrincipal user) =>
        long.TryParse(user.FindFirstValue(SignedIn), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long s)
            ? DateTimeOffset.FromUnixTimeSeconds(s) : null;

    public static string RoleOf(ClaimsPrincipal user) => user.FindFirstValue(ClaimTypes.Role) ?? "";
}
