using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Security;

/// <summary>Issues, finds and revokes sessions. Tokens leave here once, in the answer; only hashes are kept.</summary>
public sealed class SessionService(ZentraDbContext db, ServerSettings settings, TimeProvider time)
{
    public const string HeaderName = "X-Session-Token";

    /// <summary>Adds a new session for <paramref name="userId"/> (saved with the caller's next SaveChanges) and returns its token.</summary>
    public string Issue(string userId)
    {
        string token = Tokens.NewToken();
        var now = time.GetUtcNow().UtcDateTime;
        db.Sessions.Add(new UserSession
        {
            UserId = userId,
            TokenHash = Tokens.Hash(token),
            CreatedOn = now,
            ExpiresOn = now.AddDays(settings.SessionLifetimeDays),
        });
        return token;
    }

    /// <summary>The session of <paramref name="token"/> and why it is not usable, if it is not.</summary>
    public async Task<(UserSession? Session, string Reason)> FindAsync(string? token, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token)) return (null, "session token is empty");
        string hash = Tokens.Hash(token);
        var session = await db.Sessions.FirstOrDefaultAsync(s => s.TokenHash == hash, ct);
        if (session is null) return (null, "session not found");
        if (session.RevokedOn is not null) return (null, "session has been signed out");
        if (session.ExpiresOn <= time.GetUtcNow().UtcDateTime) return (null, "session has expired");
        return (session, "");
    }

    /// <summary>Revokes every open session of a user (after a password change or reset).</summary>
    public Task RevokeAllAsync(string userId, CancellationToken ct)
    {
        var now = time.GetUtcNow().UtcDateTime;
        return db.Sessions.Where(s => s.UserId == userId && s.RevokedOn == null)
            .ExecuteUpdateAsync(u => u.SetProperty(s => s.RevokedOn, now), ct);
    }
}
