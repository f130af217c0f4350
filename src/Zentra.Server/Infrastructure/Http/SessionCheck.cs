using Zentra.Server.Infrastructure.Security;

namespace Zentra.Server.Infrastructure.Http;

/// <summary>Endpoint filter: the request must carry a live session in "X-Session-Token", else 401 with the envelope.</summary>
public static class SessionCheck
{
    public static TBuilder RequireSession<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            if (await ResolveAsync(http) is null) return Api.Error(ApiErrors.InvalidSession);
            return await next(context);
        });

    /// <summary>Looks up the session of the request (once) and attaches it; null when there is none.</summary>
    public static async Task<CurrentUser?> ResolveAsync(HttpContext http)
    {
        if (CurrentUser.Find(http) is { } known) return known;
        var sessions = http.RequestServices.GetRequiredService<SessionService>();
        var db = http.RequestServices.GetRequiredService<ZentraDbContext>();
        var (session, _) = await sessions.FindAsync(http.Request.Headers[SessionService.HeaderName].ToString(), http.RequestAborted);
        if (session is null) return null;
        var user = await db.Users.FindAsync([session.UserId], http.RequestAborted);
        if (user is null) return null;
        var current = new CurrentUser(user, session);
        current.Attach(http);
        return current;
    }
}
