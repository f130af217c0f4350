/*
 * Validates and normalises account input. Each check returns null for acceptable input or the
 * ApiError to report, and none of them trims, so surrounding spaces count unless the caller
 * normalises first.
 */
using System.Net.Mail;
using Zentra.Server.Infrastructure.Http;

namespace Zentra.Server.Features;

/// <summary>Checks on e-mail addresses, passwords and user names, shared by the account endpoints.</summary>
internal static class AccountRules
{
    public const int MinPasswordLength = 7;
    public const int MaxPasswordLength = 128;

    public static ApiError? CheckEmail(string email)
    {
        // TryCreate also accepts a display name around an address; comparing the parsed address
        // with the whole input refuses that form.
        if (email.Length is 0 or > 256 || email.Contains(' ') || !MailAddress.TryCreate(email, out var parsed) || parsed.Address != email)
            return ApiErrors.InvalidEmail;
        return null;
    }

    /// <summary>
    /// Both limits are inclusive: 7 and 128 characters pass, 6 and 129 fail.
    /// </summary>
    public static ApiError? CheckPassword(string password) => password.Length switch
    {
        < MinPasswordLength => ApiErrors.PasswordTooShort,
        > MaxPasswordLength => ApiErrors.PasswordTooLong,
        _ => null,
    };

    public static ApiError? CheckUserName(string userName) =>
        userName.Length is 0 or > 128 ? ApiErrors.UserNameRequired : null;

    public static string NormalizeEmail(string email) => email.Trim().ToLowerInvariant();
    public static string NormalizeUserName(string userName) => userName.Trim().ToUpperInvariant();
}
