/*
 * Compares the version in the request's clientVersion header with the configured minimum and
 * latest versions. An unreadable client version still gets an Ok answer, with both flags false;
 * only an empty header is an error.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Zentra.Server.Infrastructure.Http;

namespace Zentra.Server.Features;

/// <summary>The app-version check: is the app's version at least the minimum this service accepts?</summary>
public static class AppConfigApi
{
    public static IEndpointRouteBuilder MapAppConfigApi(this IEndpointRouteBuilder app)
    {
        app.MapGetAndHead("/api/v1/appconfig/verifyappversion", VerifyAppVersion);
        return app;
    }

    public static JsonHttpResult<ApiEnvelope> VerifyAppVersion(HttpRequest request, ServerSettings settings)
    {
        string version = request.Headers["clientVersion"].ToString().Trim();
        if (version.Length == 0) return Api.Error(ApiErrors.MissingVersion);
        var parsed = ParseVersion(version);
        // An unreadable minimum counts as 0.0, which every readable version reaches. An unreadable
        // latest falls back to the minimum, so no update is offered to a version that is accepted.
        var minimum = ParseVersion(settings.MinimumAppVersion) ?? new Version(0, 0);
        var latest = ParseVersion(settings.LatestAppVersion) ?? minimum;
        return Api.Ok(new
        {
            verified = parsed is not null && parsed >= minimum,
            updateAvailable = parsed is not null && parsed < latest,
            minimumVersion = settings.MinimumAppVersion,
            latestVersion = settings.LatestAppVersion,
            clientPlatform = request.Headers["clientPlatform"].ToString(),
        });
    }

    /// <summary>"1.2", "1.2.3" or "1.2.3.4", ignoring a suffix after "-" or "+"; null when it is not a version.</summary>
    public static Version? ParseVersion(string text)
    {
        string core = text.Split('-', '+')[0].Trim();
        // Version.TryParse needs at least two parts: "3-beta" is cut to "3" and becomes "3.0"
        // here.
        if (!core.Contains('.')) core += ".0";
        return Version.TryParse(core, out var v) ? v : null;
    }
}
