using System.Security.Claims;
using Zentra.Server.Domain;

namespace Zentra.Server.OperatorConsole;

/// <summary>What the console's sign-in cookie says about an operator.</summary>
public static class ConsoleClaims
{
    public const string Scheme = "ZentraConsole";
    public const string Stamp = "zentra:stamp";

    public static ClaimsPrincipal For(OperatorAccount account) => new(new ClaimsIdentity(
    [
        new Claim(ClaimTypes.NameIdentifier, account.Id),
        new Claim(ClaimTypes.Name, account.UserName),
        new Claim(ClaimTypes.Role, account.Role),
        new Claim(Stamp, account.SecurityStamp),
    ], Scheme, ClaimTypes.Name, ClaimTypes.Role));

    public static string RoleOf(ClaimsPrincipal user) => user.FindFirstValue(ClaimTypes.Role) ?? "";
}
