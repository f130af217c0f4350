/*
 * Bundles the services that AuthApi's handlers share, so that a new dependency is added here and
 * not to each handler's parameters. It keeps no state of its own beyond these references.
 */
using Microsoft.AspNetCore.Identity;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Mail;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.Server.Features;

/// <summary>What the account endpoints need, given to each handler as one parameter.</summary>
public sealed class AuthServices(
    ZentraDbContext db,
    IPasswordHasher<UserAccount> hasher,
    SessionService sessions,
    GemService gems,
    DevIdentityTokens identities,
    IMailSender mail,
    ServerSettings settings,
    TimeProvider time,
    ILogger<AuthServices> logger)
{
    public ZentraDbContext Db { get; } = db;
    public IPasswordHasher<UserAccount> Hasher { get; } = hasher;
    public SessionService Sessions { get; } = sessions;
    public GemService Gems { get; } = gems;
    public DevIdentityTokens Identities { get; } = identities;
    public IMailSender Mail { get; } = mail;
    public ServerSettings Settings { get; } = settings;
    public TimeProvider Time { get; } = time;
    public ILogger Logger { get; } = logger;
    /// <summary>
    /// Reads the clock anew on each call, in UTC. Copy it to a local where several values must
    /// carry the same time, as ConfirmResetPassword does.
    /// </summary>
    public DateTime Now => Time.GetUtcNow().UtcDateTime;
}
