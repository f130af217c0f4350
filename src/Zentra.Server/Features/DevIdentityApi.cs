using Microsoft.AspNetCore.Http.HttpResults;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure.Http;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.Server.Features;

/// <summary>
/// The development identity providers that stand in for Facebook, Apple and the partner service on the desktop:
/// they issue signed tokens for a test identity. Their own route group, off unless enabled by the settings.
/// </summary>
public static class DevIdentityApi
{
    public static IEndpointRouteBuilder MapDevIdentityApi(this IEndpointRouteBuilder app)
    {
        var settings = app.ServiceProvider.GetRequiredService<ServerSettings>();
        if (!settings.DevIdentityEnabled) return app;
        app.MapPost("/dev-identity/v1/{provider}/token", IssueToken);
        app.MapPost("/dev-identity/v1/pellix/profile", PellixProfile);
        return app;
    }

    /// <summary>
    /// Form: "subject" (the test identity's stable id; a new one when empty), "name", "lastName", "email".
    /// Answers "token" (Facebook access token, Apple identity token) and, for the partner service, a partner
    /// login result ("accessToken", "refreshToken") and profile whose "id" is the signed token.
    /// </summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> IssueToken(string provider, HttpRequest request, DevIdentityTokens tokens)
    {
        if (!DevIdentityTokens.Providers.Contains(provider)) return Api.Error(ApiErrors.NotFound.WithMessage("Unknown identity provider"));
        var form = await Form.ReadAsync(request);
        string subject = form["subject"];
        if (subject.Length == 0) subject = NewId.Create();
        if (subject.Length > 100) return Api.Error(ApiErrors.InvalidInput.WithMessage("subject is too long"));
        string token = tokens.Issue(provider, subject, form["name"], form["lastName"], form["email"]);
        if (provider != "pellix") return Api.Ok(new { token, subject });
        return Api.Ok(new
        {
            token,
            subject,
            login = new { accessToken = token, refreshToken = Tokens.NewToken() },
            profile = new
            {
                id = token, email = form["email"], name = form["name"], lastname = form["lastName"], birthdate = "", sex = "", tel = "",
                created_at = WireModels.Time(DateTime.UtcNow), client_id = "zentra_android", user_status = "active", source = "zentra",
            },
        });
    }

    /// <summary>The partner profile of a partner access token ("accessToken"), as the partner library's profile call answers.</summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> PellixProfile(HttpRequest request, DevIdentityTokens tokens)
    {
        var form = await Form.ReadAsync(request);
        string token = form["accessToken"];
        var claims = tokens.Verify("pellix", token);
        if (claims is null) return Api.Error(ApiErrors.InvalidProviderToken.WithMessage("Invalid Pellix access token"));
        return Api.Ok(new
        {
            profile = new
            {
                id = token, email = claims.Email, name = claims.Name, lastname = claims.LastName, birthdate = "", sex = "", tel = "",
                created_at = "", client_id = "zentra_android", user_status = "active", source = "zentra",
            },
        });
    }
}
