/*
 * Turns a provider's token into an identity, the pair of provider and subject, and ties that pair
 * to an account through ExternalLogins rows. SignIn finds the account behind the pair or creates
 * one, while Link adds the pair to the account already signed in. Both answer with a new session
 * token, and both call SaveChangesAsync after Sessions.Issue and before answering. The remaining
 * handlers only report whether a link exists. Handlers that take a token verify it first and stop
 * with the same provider-named error when Verify returns null.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure.Http;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.Server.Features;

/// <summary>
/// Sign-in and account links through identity providers. A provider's word is only taken from a token that the
/// development identity provider signed: Facebook's access token, Apple's identity token, and for the partner
/// service the partner id itself, which that provider issues as a signed token.
/// </summary>
public static class ProviderAuthApi
{
    public static IEndpointRouteBuilder MapProviderAuthApi(this IEndpointRouteBuilder app)
    {
        var auth = app.MapGroup("/api/v1/auth");
        // The sign-in routes run without a session and are rate limited instead; the link routes
        // below need a session because they change the current account.
        auth.MapPost("/fbAuth", (HttpRequest r, AuthServices s) => SignIn(r, s, "facebook", "accessToken")).RequireRateLimiting(RateLimits.ProviderSignIn);
        auth.MapPost("/appleSignInAuth", (HttpRequest r, AuthServices s) => SignIn(r, s, "apple", "idToken")).RequireRateLimiting(RateLimits.ProviderSignIn);
        auth.MapPost("/pellixAuth", (HttpRequest r, AuthServices s) => SignIn(r, s, "pellix", "pellixID")).RequireRateLimiting(RateLimits.ProviderSignIn);
        auth.MapPost("/fbLink", (HttpRequest r, AuthServices s) => Link(r, s, "facebook", "accessToken")).RequireSession();
        auth.MapPost("/appleSignInLink", (HttpRequest r, AuthServices s) => Link(r, s, "apple", "idToken")).RequireSession();
        auth.MapPost("/pellixLink", (HttpRequest r, AuthServices s) => Link(r, s, "pellix", "pellixID")).RequireSession();
        auth.MapGetAndHead("/pellixLink/hasLinked", HasPellixLink).RequireSession();
        auth.MapPost("/checkFbLink", CheckFacebookLink).RequireSession();
        // Open without a session on purpose of its answer: the handler resolves the session itself
        // and reports false when there is none, where RequireSession would refuse the call.
        auth.MapPost("/isfbloggedin", IsFacebookLoggedIn);
        return app;
    }

    /// <summary>
    /// Gives the name used in error messages and in the fallback name of a new account; an unknown
    /// provider comes back unchanged.
    /// </summary>
    public static string DisplayProvider(string provider) => provider switch
    {
        "facebook" => "Facebook",
        "apple" => "Apple",
        "pellix" => "Pellix",
        _ => provider,
    };

    /// <summary>Signs in the account linked to the identity, creating one on the first sign-in.</summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> SignIn(HttpRequest request, AuthServices s, string provider, string field)
    {
        var form = await Form.ReadAsync(request);
        var ct = request.HttpContext.RequestAborted;
        var claims = s.Identities.Verify(provider, form[field]);
        if (claims is null) return Api.Error(InvalidToken(provider));

        UserAccount? user = null;
        string token = "";
        // Runs at most three times. A failed save is caught on attempts 0 and 1 and the lookup
        // starts over; on attempt 2 the filter no longer matches and the exception leaves the
        // method.
        for (int attempt = 0; user is null; attempt++)
        {
            var login = await s.Db.ExternalLogins.FirstOrDefaultAsync(l => l.Provider == provider && l.Subject == claims.Subject, ct);
            var linked = login is null ? null : await s.Db.Users.FirstOrDefaultAsync(u => u.Id == login.UserId, ct);
            // From the second attempt a new account gets a suffixed name at once, so a clash over
            // the plain name cannot repeat. If the lookup now finds the account a parallel request
            // made, that one is used and nothing is created.
            var candidate = linked ?? await NewProviderAccountAsync(s, claims, form, forceSuffix: attempt > 0, ct);
            if (linked is null)
                s.Db.ExternalLogins.Add(new ExternalLogin { UserId = candidate.Id, Provider = provider, Subject = claims.Subject, CreatedOn = s.Now });
            // Issued inside the loop because the token belongs to this attempt's candidate; a
            // retry may end with another account and overwrites it.
            token = s.Sessions.Issue(candidate.Id);
            try
            {
                await s.Db.SaveChangesAsync(ct);
                // Set only after the save succeeds, which is what ends the loop.
                user = candidate;
            }
            catch (DbUpdateException) when (attempt < 2)
            {
                // A parallel first sign-in made this identity's account, or took the same user name: look again.
                s.Db.ChangeTracker.Clear();
            }
        }
        s.Logger.LogInformation("Account {UserId} signed in with {Provider}", user.Id, provider);
        return Api.Ok(new { sessionToken = token, user = WireModels.User(user), rewardStar = 0 });
    }

    /// <summary>
    /// Links the identity to the signed-in account (usually a guest, which then stops being one). Each account
    /// links each provider once; an identity belongs to one account. Linking the same identity again succeeds.
    /// </summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> Link(HttpRequest request, AuthServices s, string provider, string field)
    {
        var form = await Form.ReadAsync(request);
        var ct = request.HttpContext.RequestAborted;
        var claims = s.Identities.Verify(provider, form[field]);
        if (claims is null) return Api.Error(InvalidToken(provider));
        var user = CurrentUser.Of(request.HttpContext).User;

        var byIdentity = await s.Db.ExternalLogins.FirstOrDefaultAsync(l => l.Provider == provider && l.Subject == claims.Subject, ct);
        // Three cases follow from the lookup: an identity of another account is refused here, one
        // already on this account skips the block below and only gets a new session, and an
        // unknown one is linked.
        if (byIdentity is not null && byIdentity.UserId != user.Id)
            return Api.Error(Format(ApiErrors.ProviderLinkedElsewhere, provider));
        int reward = 0;
        if (byIdentity is null)
        {
            // The identity is new, but the account may already hold a different identity of the
            // same provider, which is refused rather than replaced.
            if (await s.Db.ExternalLogins.AnyAsync(l => l.UserId == user.Id && l.Provider == provider, ct))
                return Api.Error(Format(ApiErrors.ProviderAlreadyLinkedToAccount, provider));
            // Holds the link, the account changes and the reward together. A return or exception
            // before CommitAsync disposes the transaction uncommitted, so no reward is kept
            // without its link.
            await using var tx = await s.Db.BeginWriteTransactionAsync(ct);
            s.Db.ExternalLogins.Add(new ExternalLogin { UserId = user.Id, Provider = provider, Subject = claims.Subject, CreatedOn = s.Now });
            // Only a guest takes over the provider's name and email; an account that is no longer
            // a guest keeps its own.
            if (user.IsGuest)
            {
                user.IsGuest = false;
                string name = DisplayName(claims, form);
                // With no name from the token or the form, the guest's display name stays.
                if (name.Length > 0) user.DisplayName = name;
                // Emails are stored lower case, so the database compares them as they are.
                string email = claims.Email.ToLowerInvariant();
                // An email is taken only when the account has none and nobody else uses it;
                // otherwise it is left out and the link still goes ahead.
                if (user.Email is null && email.Length > 0 && !await s.Db.Users.AnyAsync(u => u.Email == email, ct))
                    user.Email = email;
            }
            user.UpdatedOn = s.Now;
            try
            {
                await s.Db.SaveChangesAsync(ct);
            }
            catch (DbUpdateException e) when (Infrastructure.DatabaseFailures.IsDuplicate(e))
            {
                // Reached when another request stored a conflicting row after the checks above had
                // passed.
                return Api.Error(Format(ApiErrors.ProviderLinkedElsewhere, provider));
            }
            // Paid only inside the new-link branch, so linking the same identity again earns
            // nothing; a setting of zero or less turns the reward off.
            if (provider == "pellix" && s.Settings.PellixLinkRewardGems > 0)
            {
                reward = s.Settings.PellixLinkRewardGems;
                await s.Gems.CreditAsync(user.Id, reward, "link", provider, ct);
            }
            await tx.CommitAsync(ct);
            s.Logger.LogInformation("Account {UserId} linked with {Provider}", user.Id, provider);
        }
        // Runs for new and repeated links alike, after the commit. If this save fails the link
        // stands, and a repeat of the call takes the already-linked path with a reward of 0.
        string token = s.Sessions.Issue(user.Id);
        await s.Db.SaveChangesAsync(ct);
        return Api.Ok(new { sessionToken = token, user = WireModels.User(user), rewardStar = reward });
    }

    public static async Task<JsonHttpResult<ApiEnvelope>> HasPellixLink(HttpContext http, AuthServices s)
    {
        string userId = CurrentUser.Of(http).User.Id;
        // Asks by account and provider alone, so no provider token is needed.
        bool linked = await s.Db.ExternalLogins.AnyAsync(l => l.UserId == userId && l.Provider == "pellix", http.RequestAborted);
        return Api.Ok(new { linked });
    }

    /// <summary>Whether the Facebook identity of the token is linked to any account.</summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> CheckFacebookLink(HttpRequest request, AuthServices s)
    {
        var form = await Form.ReadAsync(request);
        var claims = s.Identities.Verify("facebook", form["accessToken"]);
        if (claims is null) return Api.Error(InvalidToken("facebook"));
        // The caller's own account counts too, so true does not mean the identity is taken by
        // someone else.
        bool linked = await s.Db.ExternalLogins.AnyAsync(l => l.Provider == "facebook" && l.Subject == claims.Subject, request.HttpContext.RequestAborted);
        return Api.Ok(new { alreadyLinked = linked });
    }

    /// <summary>Whether this request's session belongs to the account linked to the token's Facebook identity.</summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> IsFacebookLoggedIn(HttpRequest request, AuthServices s)
    {
        var form = await Form.ReadAsync(request);
        var claims = s.Identities.Verify("facebook", form["accessToken"]);
        if (claims is null) return Api.Error(InvalidToken("facebook"));
        var current = await SessionCheck.ResolveAsync(request.HttpContext);
        // Without a session the database is not asked and the answer is false; an identity linked
        // to a different account is false as well.
        bool signedIn = current is not null && await s.Db.ExternalLogins.AnyAsync(
            l => l.Provider == "facebook" && l.Subject == claims.Subject && l.UserId == current.User.Id, request.HttpContext.RequestAborted);
        return Api.Ok(new { isLoggedin = signedIn });
    }

    /// <summary>
    /// Builds the account and adds it to the context without saving. SignIn saves it together with
    /// the login row, so a failed attempt leaves neither behind.
    /// </summary>
    private static async Task<UserAccount> NewProviderAccountAsync(AuthServices s, IdentityClaims claims, Form form, bool forceSuffix, CancellationToken ct)
    {
        string display = DisplayName(claims, form);
        if (display.Length == 0) display = DisplayProvider(claims.Provider) + " user";
        // The cut applies to the user name only, while DisplayName keeps the full text. A suffix
        // adds a space and four characters, so a 100-character base gives a user name of 105.
        string baseName = display.Length > 100 ? display[..100] : display;
        // Suffixes are put on baseName, not on the last try, so repeated clashes do not make the
        // name longer.
        string userName = forceSuffix ? $"{baseName} {NewId.Create()[..4]}" : baseName;
        // User names are unique; a provider name that is taken gets a short suffix.
        while (await s.Db.Users.AnyAsync(u => u.NormalizedUserName == AccountRules.NormalizeUserName(userName), ct))
            userName = $"{baseName} {NewId.Create()[..4]}";
        string email = claims.Email.ToLowerInvariant();
        // An empty, malformed or already used email is stored as null and the sign-in continues. A
        // matching email never joins the identity to the existing account; only Link does that.
        bool emailFree = email.Length > 0 && AccountRules.CheckEmail(email) is null && !await s.Db.Users.AnyAsync(u => u.Email == email, ct);
        var user = new UserAccount
        {
            Email = emailFree ? email : null,
            UserName = userName,
            NormalizedUserName = AccountRules.NormalizeUserName(userName),
            DisplayName = display,
            Gem = s.Settings.StartingGems,
            CreatedOn = s.Now,
            UpdatedOn = s.Now,
        };
        s.Db.Users.Add(user);
        AuthApi.AddStartingGems(s, user);
        return user;
    }

    /// <summary>
    /// First and last name fall back to the form separately. The trim drops the space left by a
    /// missing half: "Anna" with no last name gives "Anna", and two empty halves give an empty
    /// string, which the callers test for.
    /// </summary>
    private static string DisplayName(IdentityClaims claims, Form form)
    {
        // A provider may leave the name out of its token (null once read); the app then sends the one it has.
        string first = string.IsNullOrEmpty(claims.Name) ? form["name"] : claims.Name;
        string last = string.IsNullOrEmpty(claims.LastName) ? form["lastName"] : claims.LastName;
        return $"{first} {last}".Trim();
    }

    private static ApiError InvalidToken(string provider) => Format(ApiErrors.InvalidProviderToken, provider);

    /// <summary>
    /// The error's message is used as a format string with the provider's display name as its
    /// argument, so literal braces in such a message must be doubled.
    /// </summary>
    private static ApiError Format(ApiError error, string provider) =>
        error.WithMessage(string.Format(CultureInfo.InvariantCulture, error.Message, DisplayProvider(provider)));
}
