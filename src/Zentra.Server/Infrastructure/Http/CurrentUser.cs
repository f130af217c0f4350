using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Http;

/// <summary>The signed-in user and session of a request that passed the session check.</summary>
public sealed record CurrentUser(UserAccount User, UserSession Session)
{
    private const string ItemKey = "zentra.currentUser";

    public static CurrentUser Of(HttpContext context) =>
        context.Items[ItemKey] as CurrentUser ?? throw new InvalidOperationException("Endpoint has no session check.");

    public static CurrentUser? Find(HttpContext context) => context.Items[ItemKey] as CurrentUser;

    internal void Attach(HttpContext context) => context.Items[ItemKey] = this;
}
