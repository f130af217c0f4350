using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;

namespace Zentra.Server.Operations;

/// <summary>
/// Operator accounts: made with the admin command, signed in through the console. Passwords are hashed with the
/// same hasher as the users'; repeated wrong passwords lock the account for a while.
/// </summary>
public sealed class OperatorAccounts(ZentraDbContext db, IPasswordHasher<OperatorAccount> hasher, AuditLog audit, TimeProvider time)
{
    public const int MinPasswordLength = 12;
    public const int MaxPasswordLength = 128;
    /// <summary>Wrong passwords in a row that lock an account.</summary>
    public const int MaxFailedSignIns = 5;
    public static readonly TimeSpan LockoutTime = TimeSpan.FromMinutes(15);

    // Verified when the name is unknown, so an unknown name takes as long as a wrong password.
    private static readonly Lazy<string> DummyHash = new(() => new PasswordHasher<OperatorAccount>().HashPassword(new OperatorAccount(), Guid.NewGuid().ToString()));

    public static string Normalize(string userName) => userName.Trim().ToUpperInvariant();

    /// <summary>Makes an operator account; the name is unique regardless of case.</summary>
    public async Task<OperatorAccount> CreateAsync(string actor, string userName, string password, string role, CancellationToken ct)
    {
        userName = userName.Trim();
        if (userName.Length is 0 or > 64 || !userName.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '@'))
            throw new OperationRefusedException("a name has 1 to 64 letters, digits or . - _ @");
        if (!OperatorRoles.All.Contains(role)) throw new OperationRefusedException($"the role is one of {string.Join(", ", OperatorRoles.All)}");
        if (password.Length is < MinPasswordLength or > MaxPasswordLength)
            throw new OperationRefusedException($"a password has {MinPasswordLength} to {MaxPasswordLength} characters");
        string normalized = Normalize(userName);
        if (await db.Operators.AnyAsync(o => o.NormalizedUserName == normalized, ct)) throw new OperationRefusedException($"an operator named {userName} exists already");
        var account = new OperatorAccount { UserName = userName, NormalizedUserName = normalized, Role = role, CreatedOn = time.GetUtcNow().UtcDateTime };
        account.PasswordHash = hasher.HashPassword(account, password);
        db.Operators.Add(account);
        audit.Add(actor, "operator.create", userName, null, new { role });
        try { await db.SaveChangesAsync(ct); }
        catch (DbUpdateException e) when (DatabaseFailures.IsDuplicate(e)) { throw new OperationRefusedException($"an operator named {userName} exists already"); }
        return account;
    }

    /// <summary>
    /// Checks a name and password. A locked account is refused without looking at the password; the last of
    /// <see cref="MaxFailedSignIns"/> wrong passwords in a row locks it for <see cref="LockoutTime"/>.
    /// </summary>
    public async Task<OperatorSignIn> SignInAsync(string userName, string password, CancellationToken ct)
    {
        string normalized = Normalize(userName);
        var account = normalized.Length == 0 ? null : await db.Operators.FirstOrDefaultAsync(o => o.NormalizedUserName == normalized, ct);
        var now = time.GetUtcNow().UtcDateTime;
        if (account is null)
        {
            hasher.VerifyHashedPassword(new OperatorAccount(), DummyHash.Value, password);
            return new OperatorSignIn(null, OperatorSignInFailure.WrongNameOrPassword);
        }
        if (account.LockedUntil is { } until && until > now) return new OperatorSignIn(null, OperatorSignInFailure.LockedOut);
        var result = hasher.VerifyHashedPassword(account, account.PasswordHash, password);
        if (result == PasswordVerificationResult.Failed)
        {
            account.FailedSignIns++;
            bool locks = account.FailedSignIns >= MaxFailedSignIns;
            if (locks)
            {
                account.LockedUntil = now + LockoutTime;
                account.FailedSignIns = 0;
                audit.Add(account.UserName, "operator.locked", account.UserName, null, new { lockedUntil = account.LockedUntil });
            }
            await db.SaveChangesAsync(ct);
            return new OperatorSignIn(null, locks ? OperatorSignInFailure.LockedOut : OperatorSignInFailure.WrongNameOrPassword);
        }
        if (result == PasswordVerificationResult.SuccessRehashNeeded) account.PasswordHash = hasher.HashPassword(account, password);
        account.FailedSignIns = 0;
        account.LockedUntil = null;
        account.LastSignInOn = now;
        await db.SaveChangesAsync(ct);
        return new OperatorSignIn(account, OperatorSignInFailure.None);
    }

    /// <summary>
    /// Ends every console session of the operator: a sign-in cookie is only a signed note, so signing out changes
    /// the stamp each request checks, and a copy of the cookie kept elsewhere stops working too.
    /// </summary>
    public async Task EndSessionsAsync(string id, CancellationToken ct)
    {
        var account = await db.Operators.FirstOrDefaultAsync(o => o.Id == id, ct);
        if (account is null) return;
        account.SecurityStamp = NewId.Create();
        await db.SaveChangesAsync(ct);
    }

    public Task<OperatorAccount?> FindAsync(string id, CancellationToken ct) =>
        db.Operators.AsNoTracking().FirstOrDefaultAsync(o => o.Id == id, ct);
}
