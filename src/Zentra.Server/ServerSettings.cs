namespace Zentra.Server;

/// <summary>
/// Every setting of the service, bound from the "Zentra" configuration section (appsettings, environment
/// variables "Zentra__Name", or the command line "--Zentra:Name=value"). Keys and passwords shared with the app
/// have the same defaults as the app's own configuration; keys only the server speaks are random per data folder.
/// </summary>
public sealed class ServerSettings
{
    public const string SectionName = "Zentra";

    /// <summary>Folder for the SQLite file, the media store, the mail outbox and generated keys.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>A PostgreSQL connection string ("Host=...;Database=...") or a SQLite one ("Data Source=...");
    /// empty means the SQLite file zentra.db in <see cref="DataDir"/>.</summary>
    public string Database { get; set; } = "";

    /// <summary>Folder of the seed catalogue (catalogue.json and its media); empty: "seed" beside the server.</summary>
    public string SeedDir { get; set; } = "";

    /// <summary>Base address put in download addresses ("https://media.example.org"). Required to listen beyond
    /// loopback; empty on loopback: the address the request came to.</summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>Behind a reverse proxy or load balancer: take the client address and scheme from its
    /// X-Forwarded-For / X-Forwarded-Proto headers (rate limits and download addresses need them). Off by default,
    /// since a client could send those headers itself.</summary>
    public bool TrustForwardedHeaders { get; set; }

    /// <summary>The balancer's addresses ("10.0.0.5", "10.0.1.0/24", comma-separated): forwarded headers are taken
    /// from these only. Empty: this machine's loopback addresses.</summary>
    public string ForwardedHeadersFrom { get; set; } = "";

    /// <summary>How many instances share this deployment's database. Above 1, an instance refuses to start with
    /// anything of its own that the others would not have: a random key, media in its own data folder.</summary>
    public int Instances { get; set; } = 1;

    /// <summary>Where the media files are kept.</summary>
    public Infrastructure.Media.MediaStoreSettings MediaStore { get; set; } = new();

    /// <summary>How mail leaves: the data folder's outbox unless an SMTP server is set.</summary>
    public Infrastructure.Mail.MailSettings Mail { get; set; } = new();

    /// <summary>Level of the one line logged per request; "None" logs none (a busy instance writes many).</summary>
    public LogLevel RequestLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Key of the download-address signatures; empty: a random key kept in the data folder.
    /// Several server instances on one database need the same configured key.</summary>
    public string MediaUrlKey { get; set; } = "";

    public int MediaUrlLifetimeSeconds { get; set; } = 3600;

    /// <summary>Password and 4-byte salt (hex) of the media vault's stored form; must match the app.</summary>
    public string VaultPassword { get; set; } = "quietlamprose";
    public string VaultSaltHex { get; set; } = "7a3e91c4";

    public string MinimumAppVersion { get; set; } = "0.0.0";
    public string LatestAppVersion { get; set; } = "1.0.0";

    /// <summary>Campaign code the app sends to claim the free items.</summary>
    public string FreeItemsCode { get; set; } = "copper-daybreak";

    /// <summary>Gems given back for each drawn card the user already owned.</summary>
    public int DuplicateCompensationGems { get; set; } = 65;

    /// <summary>Gems a new account starts with.</summary>
    public int StartingGems { get; set; }

    /// <summary>Gems granted the first time an account links a partner account.</summary>
    public int PellixLinkRewardGems { get; set; }

    public int SessionLifetimeDays { get; set; } = 90;
    public int PasswordResetLifetimeMinutes { get; set; } = 30;
    public int PasswordResetMaxAttempts { get; set; } = 5;
    public int PurchaseTokenLifetimeMinutes { get; set; } = 60;

    /// <summary>AES key and IV (Base64) of the purchase cipher; the app builds the same key from its three pieces.</summary>
    public string PurchaseKeyBase64 { get; set; } = Convert.ToBase64String("ZentraGemShopKey-2026-tangle-v01"u8.ToArray());
    public string PurchaseIvBase64 { get; set; } = Convert.ToBase64String("ZentraGemShopIV1"u8.ToArray());

    /// <summary>Signing key of the development identity providers' tokens (at least 32 bytes); empty: a random key
    /// kept in the data folder. Several server instances on one database need the same configured key.</summary>
    public string DevIdentitySigningKey { get; set; } = "";
    public bool DevIdentityEnabled { get; set; } = true;
    public int DevIdentityTokenLifetimeMinutes { get; set; } = 60;

    /// <summary>Signing key of the sandbox store's receipts (the store's own, not the API's; at least 32 bytes);
    /// empty: a random key kept in the data folder.</summary>
    public string SandboxStoreSigningKey { get; set; } = "";
    public bool SandboxStoreEnabled { get; set; } = true;

    /// <summary>Let the server listen beyond loopback with the development identity providers or the sandbox store
    /// switched on. They let anyone mint sign-ins and gems, so the start is refused unless this says otherwise.</summary>
    public bool AllowStandInsBeyondLoopback { get; set; }

    /// <summary>How recent the session's sign-in with an identity provider must be to give the account its first password.</summary>
    public int FirstPasswordSignInMinutes { get; set; } = 5;

    /// <summary>How old a broadcast record may be and still be listed by the catch-up request.</summary>
    public int BroadcastRecordMaxAgeHours { get; set; } = 24;

    /// <summary>How often the push channel looks for broadcasts written by other processes (admin, other instances)
    /// on SQLite; PostgreSQL tells every instance at once instead.</summary>
    public int PushPollMilliseconds { get; set; } = 500;

    /// <summary>How long the catalogue answers are served from memory; 0 reads the database every time.</summary>
    public int CatalogueCacheMilliseconds { get; set; } = 2000;

    public RateLimitSettings SignInLimit { get; set; } = new() { PermitLimit = 10, WindowSeconds = 60 };
    /// <summary>New accounts (guest or registered) per client address; higher than sign-in, since one address may serve many players.</summary>
    public RateLimitSettings GuestLimit { get; set; } = new() { PermitLimit = 60, WindowSeconds = 60 };
    public RateLimitSettings ResetLimit { get; set; } = new() { PermitLimit = 5, WindowSeconds = 900 };
    public RateLimitSettings RedeemLimit { get; set; } = new() { PermitLimit = 10, WindowSeconds = 60 };

    /// <summary>Most PostgreSQL connections one instance holds (its pool); 0 leaves the driver's default.
    /// All instances together must stay below the server's max_connections (see the README).</summary>
    public int DatabaseMaxPoolSize { get; set; } = 20;

    /// <summary>New guest accounts per client address, this machine included: an address making guests without end is a bot.</summary>
    public RateLimitSettings NewGuestLimit { get; set; } = new() { PermitLimit = 30, WindowSeconds = 3600 };

    /// <summary>Limits per client address alone, over every account, token or e-mail it tries; above the per-target
    /// ones, since one address may serve several players.</summary>
    public RateLimitSettings SignInAddressLimit { get; set; } = new() { PermitLimit = 30, WindowSeconds = 60 };
    public RateLimitSettings ResetAddressLimit { get; set; } = new() { PermitLimit = 15, WindowSeconds = 900 };
    public RateLimitSettings RedeemAddressLimit { get; set; } = new() { PermitLimit = 20, WindowSeconds = 60 };
}
