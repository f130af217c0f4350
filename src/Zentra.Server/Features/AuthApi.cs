/*
 * Handles the account life cycle over one database context: register, sign in, inspect or end a
 * session, change or reset a password. Handlers read the form, check it with AccountRules, change
 * entities and save, and answer with an ApiEnvelope. Login and GuestRegister hand out session
 * tokens; routes marked RequireSession read the caller back through CurrentUser. A forgotten
 * password takes two calls: ForgetPassword stores hashes and mails the secrets, then
 * ConfirmResetPassword matches them, uses up the reset and revokes sessions.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure.Http;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.Server.Features;

/// <summary>E-mail accounts, guests, sessions, the user record and passwords.</summary>
public static class AuthApi
{
    /// <summary>
    /// RequireSession belongs on the routes whose handlers call CurrentUser.Of. Register and
    /// IsLoggedIn also work without a session, so they resolve it themselves and accept null;
    /// ValidateSession judges the token in its path instead.
    /// </summary>
    public static IEndpointRouteBuilder MapAuthApi(this IEndpointRouteBuilder app)
    {
        var auth = app.MapGroup("/api/v1/auth");
        auth.MapPost("/register", Register).RequireRateLimiting(RateLimits.Guest);
        auth.MapPost("/login", Login).RequireRateLimiting(RateLimits.SignIn);
        auth.MapPost("/guestRegister", GuestRegister).RequireRateLimiting(RateLimits.NewGuest);
        auth.MapPost("/logout", Logout).RequireSession();
        auth.MapGetAndHead("/validatesession/{token}", ValidateSession);
        auth.MapPost("/isloggedin", IsLoggedIn);
        auth.MapPost("/changePassword", ChangePassword).RequireSession().RequireRateLimiting(RateLimits.Account);
        auth.MapPost("/forgetPassword", ForgetPassword).RequireRateLimiting(RateLimits.Reset);
        auth.MapPost("/confirmResetPassword", ConfirmResetPassword).RequireRateLimiting(RateLimits.ResetConfirm);
        app.MapGetAndHead("/api/v1/me", Me).RequireSession();
        return app;
    }

    /// <summary>
    /// Registers an e-mail account. With the session of a guest, the guest account itself becomes the e-mail
    /// account (conversion keeps its gems and cards); it is no longer a guest afterwards, so this happens once.
    /// </summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> Register(HttpRequest request, AuthServices s)
    {
        var form = await Form.ReadAsync(request);
        string email = AccountRules.NormalizeEmail(form["email"]);
        string password = form.Raw("password");
        string userName = form["username"];
        // The checks run in order and stop at the first failure, so the client gets one error:
        // e-mail, then password, then user name.
        if ((AccountRules.CheckEmail(email) ?? AccountRules.CheckPassword(password) ?? AccountRules.CheckUserName(userName)) is { } invalid)
            return Api.Error(invalid);
        string normalized = AccountRules.NormalizeUserName(userName);
        var ct = request.HttpContext.RequestAborted;

        var current = await SessionCheck.ResolveAsync(request.HttpContext);
        var guest = current is { User.IsGuest: true } ? current.User : null;
        string guestId = guest?.Id ?? "";
        if (await s.Db.Users.AnyAsync(u => u.Email == email, ct)) return Api.Error(ApiErrors.EmailTaken);
        // The guest's own row is left out, so a conversion may keep the name that the guest
        // already holds.
        if (await s.Db.Users.AnyAsync(u => u.NormalizedUserName == normalized && u.Id != guestId, ct))
            return Api.Error(ApiErrors.UserNameTaken);

        // A converted guest keeps its id, creation time and gem balance; only a new account gets
        // these start values.
        var user = guest ?? new UserAccount { CreatedOn = s.Now, Gem = s.Settings.StartingGems };
        user.Email = email;
        user.UserName = userName;
        user.NormalizedUserName = normalized;
        user.DisplayName = userName;
        user.IsGuest = false;
        user.UpdatedOn = s.Now;
        user.PasswordHash = s.Hasher.HashPassword(user, password);
        // A guest had its starting gems entered in the ledger when it was created, so a second
        // entry here would count them twice.
        if (guest is null)
        {
            s.Db.Users.Add(user);
            AddStartingGems(s, user);
        }
        try
        {
            await s.Db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException e) when (Infrastructure.DatabaseFailures.IsDuplicate(e))
        {
            // Another request took the e-mail or the name between the check and the insert. Any other write
            // failure (a full disk) is no duplicate: it reaches the exception handler, which answers 503.
            s.Db.ChangeTracker.Clear();
            // The e-mail is looked up again to tell which value collided; if no account has it,
            // the name is reported. The failed changes must be cleared from the tracker first, or
            // a later save would try them again.
            return Api.Error(await s.Db.Users.AnyAsync(u => u.Email == email, ct) ? ApiErrors.EmailTaken : ApiErrors.UserNameTaken);
        }
        s.Logger.LogInformation("Account {UserId} registered{Conversion}", user.Id, guest is null ? "" : " (guest converted)");
        // Registering issues no session token. A new account has to call Login next.
        return Api.Ok(WireModels.User(user));
    }

    public static async Task<JsonHttpResult<ApiEnvelope>> Login(HttpRequest request, AuthServices s)
    {
        var form = await Form.ReadAsync(request);
        string email = AccountRules.NormalizeEmail(form["email"]);
        string password = form.Raw("password");
        var ct = request.HttpContext.RequestAborted;
        var user = email.Length == 0 ? null : await s.Db.Users.FirstOrDefaultAsync(u => u.Email == email, ct);
        // An unknown e-mail and an account without a password, such as one that only uses a
        // provider, take the same path and get the same error.
        if (user?.PasswordHash is null)
        {
            // Same work as a real check, so the answer time does not tell which e-mails exist.
            s.Hasher.VerifyHashedPassword(new UserAccount(), DummyHash.Value, password);
            return Api.Error(ApiErrors.InvalidCredentials);
        }
        var result = s.Hasher.VerifyHashedPassword(user, user.PasswordHash, password);
        if (result == PasswordVerificationResult.Failed) return Api.Error(ApiErrors.InvalidCredentials);
        // The password is only known in clear here, so this is the moment to replace a hash in an
        // outdated format. The save below stores it.
        if (result == PasswordVerificationResult.SuccessRehashNeeded) user.PasswordHash = s.Hasher.HashPassword(user, password);
        string token = s.Sessions.Issue(user.Id);
        await s.Db.SaveChangesAsync(ct);
        s.Logger.LogInformation("Account {UserId} signed in", user.Id);
        return Api.Ok(new { sessionToken = token, user = WireModels.User(user) });
    }

    public static async Task<JsonHttpResult<ApiEnvelope>> GuestRegister(HttpRequest request, AuthServices s)
    {
        var ct = request.HttpContext.RequestAborted;
        string suffix = NewId.Create()[..10];
        // No e-mail or password hash is set, so Login cannot reach this account until Register
        // converts it. The name is "Guest-" and ten characters, and its normalized form is the
        // same in capitals.
        var user = new UserAccount
        {
            UserName = $"Guest-{suffix}",
            NormalizedUserName = $"GUEST-{suffix.ToUpperInvariant()}",
            DisplayName = "Guest",
            IsGuest = true,
            Gem = s.Settings.StartingGems,
            CreatedOn = s.Now,
            UpdatedOn = s.Now,
        };
        s.Db.Users.Add(user);
        AddStartingGems(s, user);
        // The user's id is read before the save, here and in AddStartingGems, so it must not
        // depend on a value the database generates on insert.
        string token = s.Sessions.Issue(user.Id);
        // One save writes the account and its ledger entry together, so neither can exist without
        // the other.
        await s.Db.SaveChangesAsync(ct);
        s.Logger.LogInformation("Guest account {UserId} created", user.Id);
        return Api.Ok(new { sessionToken = token, user = WireModels.User(user) });
    }

    public static async Task<JsonHttpResult<ApiEnvelope>> Logout(HttpContext http, AuthServices s)
    {
        var current = CurrentUser.Of(http);
        // The row is loaded through this context so that the change is tracked and the save writes
        // it.
        var session = await s.Db.Sessions.FirstAsync(x => x.Id == current.Session.Id, http.RequestAborted);
        session.RevokedOn = s.Now;
        await s.Db.SaveChangesAsync(http.RequestAborted);
        return Api.Ok(new { });
    }

    /// <summary>
    /// Judges the token in the path, not the request's own session. A token without a valid session
    /// is still an Ok answer, with valid false and the reason beside it.
    /// </summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> ValidateSession(string token, HttpContext http, AuthServices s)
    {
        var (session, reason) = await s.Sessions.FindAsync(token, http.RequestAborted);
        return Api.Ok(new { valid = session is not null, reason });
    }

    public static JsonHttpResult<ApiEnvelope> Me(HttpContext http) =>
        Api.Ok(new { user = WireModels.User(CurrentUser.Of(http).User) });

    /// <summary>Whether this request's session belongs to the account of the given e-mail.</summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> IsLoggedIn(HttpRequest request)
    {
        var form = await Form.ReadAsync(request);
        var current = await SessionCheck.ResolveAsync(request.HttpContext);
        string email = AccountRules.NormalizeEmail(form["email"]);
        // Having no session answers false, not an error. An empty e-mail also answers false, even
        // when the session's account has no e-mail itself.
        return Api.Ok(new { isLoggedin = current is not null && email.Length > 0 && current.User.Email == email });
    }

    /// <summary>
    /// Needs the old password if the account has one, otherwise a recent sign-in and a linked
    /// provider. The new password is checked first, so an unacceptable one is refused before either
    /// proof is looked at.
    /// </summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> ChangePassword(HttpRequest request, AuthServices s)
    {
        var form = await Form.ReadAsync(request);
        var ct = request.HttpContext.RequestAborted;
        var user = await s.Db.Users.FirstAsync(u => u.Id == CurrentUser.Of(request.HttpContext).User.Id, ct);
        string newPassword = form.Raw("newPassword");
        if (AccountRules.CheckPassword(newPassword) is { } invalid) return Api.Error(invalid);
        if (user.PasswordHash is null)
        {
            // A first password turns a provider's sign-in into one by e-mail, so it takes a sign-in with that
            // provider minutes ago, not merely a session that may be weeks old or taken from another device.
            var session = CurrentUser.Of(request.HttpContext).Session;
            // With a setting of 10 minutes, a session created at 12:00 counts as fresh up to and
            // including 12:10.
            bool fresh = session.CreatedOn >= s.Now.AddMinutes(-s.Settings.FirstPasswordSignInMinutes);
            if (!fresh || !await s.Db.ExternalLogins.AnyAsync(l => l.UserId == user.Id, ct))
                return Api.Error(ApiErrors.FreshSignInRequired);
        }
        else if (s.Hasher.VerifyHashedPassword(user, user.PasswordHash, form.Raw("oldPassword")) == PasswordVerificationResult.Failed)
            return Api.Error(ApiErrors.WrongPassword);
        user.PasswordHash = s.Hasher.HashPassword(user, newPassword);
        user.UpdatedOn = s.Now;
        await s.Db.SaveChangesAsync(ct);
        // Other devices sign in again with the new password; this session stays.
        string keep = CurrentUser.Of(request.HttpContext).Session.Id;
        // The update goes straight to the database and needs no SaveChanges. Sessions already
        // revoked are skipped, so they keep their first revocation time.
        await s.Db.InWriteTurnAsync(c => s.Db.Sessions.Where(x => x.UserId == user.Id && x.RevokedOn == null && x.Id != keep)
            .ExecuteUpdateAsync(u => u.SetProperty(x => x.RevokedOn, s.Now), c), ct);
        return Api.Ok(new { });
    }

    /// <summary>Mails a reset link with a token and a one-time password (to the outbox folder).</summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> ForgetPassword(HttpRequest request, AuthServices s)
    {
        var form = await Form.ReadAsync(request);
        var ct = request.HttpContext.RequestAborted;
        string email = AccountRules.NormalizeEmail(form["email"]);
        if (AccountRules.CheckEmail(email) is { } invalid) return Api.Error(invalid);
        var user = await s.Db.Users.FirstOrDefaultAsync(u => u.Email == email, ct);
        if (user is null) return Api.Error(ApiErrors.EmailNotFound);

        string token = Tokens.NewToken();
        string otp = Tokens.NewOneTimePassword();
        // Only hashes are stored; the token and the one-time password themselves go out in the
        // mail. ConfirmResetPassword hashes what it receives and compares.
        s.Db.PasswordResets.Add(new PasswordReset
        {
            UserId = user.Id,
            TokenHash = Tokens.Hash(token),
            OtpHash = OtpHash(token, otp),
            CreatedOn = s.Now,
            ExpiresOn = s.Now.AddMinutes(s.Settings.PasswordResetLifetimeMinutes),
        });
        // Saved before the mail is sent, so the link already has its row when it arrives.
        await s.Db.SaveChangesAsync(ct);
        string link = $"zentra://resetpassword?token={token}&otp={otp}";
        await s.Mail.SendAsync(email, "Reset your Zentra password",
            $"Hello {user.DisplayName},\n\nOpen this link on the device with Zentra to choose a new password:\n\n{link}\n\n" +
            $"Your one-time password is {otp}. The link works once and expires in {s.Settings.PasswordResetLifetimeMinutes} minutes.\n" +
            "If you did not ask for this, ignore this mail; your password stays as it is.\n", ct);
        s.Logger.LogInformation("Password reset mailed for account {UserId}", user.Id);
        return Api.Ok(new { });
    }

    /// <summary>
    /// The order matters: find the reset, take an attempt, judge the one-time password, check the
    /// new password, then claim the reset and write. Each step relies on the ones before it.
    /// </summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> ConfirmResetPassword(HttpRequest request, AuthServices s)
    {
        var form = await Form.ReadAsync(request);
        var ct = request.HttpContext.RequestAborted;
        string token = form["token"];
        string otp = form["oneTimePassword"];
        string newPassword = form.Raw("newPassword");
        string hash = Tokens.Hash(token);
        var reset = token.Length == 0 ? null : await s.Db.PasswordResets.FirstOrDefaultAsync(r => r.TokenHash == hash, ct);
        int maxAttempts = s.Settings.PasswordResetMaxAttempts;
        // Unknown, used, expired and exhausted resets share one error. A reset is already expired
        // at the exact moment of ExpiresOn.
        if (reset is null || reset.UsedOn is not null || reset.ExpiresOn <= s.Now || reset.FailedAttempts >= maxAttempts)
            return Api.Error(ApiErrors.InvalidResetToken);
        // An attempt is taken by one conditional update before its one-time password is judged, so requests that
        // arrive together cannot all pass a count read before any of them wrote it: at most the cap are judged.
        // A right password counts too; the reset is used up by it anyway.
        int taken = await s.Db.InWriteTurnAsync(c => s.Db.PasswordResets.Where(r => r.Id == reset.Id && r.FailedAttempts < maxAttempts)
            .ExecuteUpdateAsync(u => u.SetProperty(r => r.FailedAttempts, r => r.FailedAttempts + 1), c), ct);
        // Zero rows means that other requests took the last attempts after the read above. With a
        // cap of 5 and a count of 4, two requests may both pass that read, but only one raises the
        // count to 5.
        if (taken == 0) return Api.Error(ApiErrors.InvalidResetToken);
        if (!Tokens.FixedTimeEquals(reset.OtpHash, OtpHash(token, otp))) return Api.Error(ApiErrors.WrongOneTimePassword);
        // A refused new password costs an attempt but leaves the reset unused, so the user can try
        // again with the same link while attempts remain.
        if (AccountRules.CheckPassword(newPassword) is { } invalid) return Api.Error(invalid);

        var user = await s.Db.Users.FirstAsync(u => u.Id == reset.UserId, ct);
        // The hash takes a while by design: made before the transaction, it does not hold the write lock.
        string passwordHash = s.Hasher.HashPassword(user, newPassword);
        // The claim, the new password and the revocation commit together. Leaving before
        // CommitAsync rolls back, so a failure does not use up the reset.
        await using var tx = await s.Db.BeginWriteTransactionAsync(ct);
        // Only one confirmation can use the reset, even when two arrive at once.
        var now = s.Now;
        int claimed = await s.Db.PasswordResets.Where(r => r.Id == reset.Id && r.UsedOn == null)
            .ExecuteUpdateAsync(u => u.SetProperty(r => r.UsedOn, now), ct);
        if (claimed == 0) return Api.Error(ApiErrors.InvalidResetToken);
        user.PasswordHash = passwordHash;
        user.UpdatedOn = now;
        await s.Db.SaveChangesAsync(ct);
        // Unlike ChangePassword, this passes no session to keep, as the caller proved itself by
        // the mail and not by a session.
        await s.Sessions.RevokeAllAsync(user.Id, ct);
        await tx.CommitAsync(ct);
        s.Logger.LogInformation("Password reset completed for account {UserId}", user.Id);
        return Api.Ok(new { });
    }

    /// <summary>
    /// Only adds the entry to the context: the caller must set Gem before the call and save after
    /// it. A start of 100 gems gives a Delta of 100; a start of zero gives no entry.
    /// </summary>
    internal static void AddStartingGems(AuthServices s, UserAccount user)
    {
        if (user.Gem > 0)
            s.Db.GemLedger.Add(new GemLedgerEntry { UserId = user.Id, Delta = user.Gem, Reason = "start", CreatedOn = s.Now });
    }

    /// <summary>
    /// Mixing in the token ties a one-time password to its own reset. The line break keeps the
    /// parts apart: "ab" with "c" and "a" with "bc" would otherwise hash the same text.
    /// </summary>
    private static string OtpHash(string token, string otp) => Tokens.Hash(token + "\n" + otp);

    /// <summary>
    /// The hash is made once per process and then reused, so a failed Login pays only for the
    /// verification, as a real one does.
    /// </summary>
    private static class DummyHash
    {
        public static readonly string Value = new PasswordHasher<UserAccount>().HashPassword(new UserAccount(), "not-a-password");
    }
}
