using System.Globalization;
using Microsoft.EntityFrameworkCore;
using QRCoder;
using Zentra.Server.Domain;
using Zentra.Server.Features;
using Zentra.Server.Infrastructure;

namespace Zentra.Server.Admin;

/// <summary>
/// The admin command line: <c>zentra-server admin COMMAND --data-dir DIR [--db CONNECTION] [options]</c>.
/// It works on the database directly; a running server picks up broadcasts from it within a poll interval. DIR is a
/// backend's data folder or the app's (whose embedded backend lives in its "server" subfolder).
/// </summary>
public static class AdminCommand
{
    public const string Usage = """
        usage: zentra-server admin COMMAND --data-dir DIR [--db CONNECTION] [--create-database] [options]
          DIR: the app's data folder (e.g. ~/.local/share/zentra) or a backend's; a folder without a
               database is refused unless --create-database asks for a new one
          redeem-create --gems N [--items KEY,KEY] [--max-uses N] [--per-user N] [--expires YYYY-MM-DD] [--count N] [--code CODE] [--qr-dir DIR] [--note TEXT]
          broadcast (--voice NAME | --alarm-id N) [--topic TOPIC ...] [--registration TOKEN]
                    (default topics: broadcastVideoCall and testAndroid)
          grant-gems --email EMAIL --gems N
          list-users [--limit N]
          add-card --key MEMBER-COLLECTION-RARITY-NUMBER --photo FILE.png --voice FILE.mp3 [--video FILE.mp4] [--thumbnail FILE.png] [--free true]
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default)
    {
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            output.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var options = AdminOptions.Parse(args[1..]);
        string? dataDir = options.One("data-dir") ?? Environment.GetEnvironmentVariable("ZENTRA_DATA_DIR");
        if (string.IsNullOrEmpty(dataDir))
        {
            error.WriteLine("admin: --data-dir DIR is required");
            return 2;
        }
        try
        {
            string? database = options.One("db") ?? Environment.GetEnvironmentVariable("ZENTRA_DB");
            // A database named outright is used as it is; otherwise the folder must hold one (or be asked to).
            if (string.IsNullOrEmpty(database)) dataDir = AdminDataDir.Resolve(dataDir, options.Has("create-database"), error);
            await using var app = ZentraServerHost.Build(new ServerStartOptions
            {
                DataDir = dataDir,
                Database = database,
                ConfigureLogging = l => l.ClearProviders(),
            });
            await ZentraServerHost.PrepareAsync(app.Services, ct);
            await using var scope = app.Services.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
            var time = scope.ServiceProvider.GetRequiredService<TimeProvider>();
            return args[0] switch
            {
                "redeem-create" => await CreateCodesAsync(db, time, options, output, error, ct),
                "broadcast" => await BroadcastAsync(db, time, options, output, error, ct),
                "grant-gems" => await GrantGemsAsync(scope.ServiceProvider, db, options, output, error, ct),
                "list-users" => await ListUsersAsync(db, options, output, ct),
                "add-card" => await AddCardAsync(scope.ServiceProvider, db, time, options, output, ct),
                _ => Fail(error, $"admin: unknown command '{args[0]}'\n{Usage}"),
            };
        }
        catch (AdminUsageException e)
        {
            return Fail(error, "admin: " + e.Message);
        }
        catch (ServerStartException e)
        {
            return Fail(error, "admin: " + e.Message);
        }
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        return 2;
    }

    private static async Task<int> CreateCodesAsync(ZentraDbContext db, TimeProvider time, AdminOptions o, TextWriter output, TextWriter error, CancellationToken ct)
    {
        int gems = o.Number("gems") ?? 0;
        int count = o.Number("count") ?? 1;
        int perUser = o.Number("per-user") ?? 1;
        int? maxUses = o.Number("max-uses");
        if (gems < 0 || count is < 1 or > 10000 || perUser < 1 || maxUses is < 1)
            throw new AdminUsageException("--gems must be 0 or more, --count 1..10000, --per-user and --max-uses 1 or more");
        var itemIds = new List<string>();
        foreach (string key in (o.One("items") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var item = await db.Items.FirstOrDefaultAsync(i => i.Key == key, ct) ?? throw new AdminUsageException($"unknown item key '{key}'");
            itemIds.Add(item.Id);
        }
        if (gems == 0 && itemIds.Count == 0) throw new AdminUsageException("a code needs --gems or --items");
        DateTime? expires = null;
        if (o.One("expires") is { } e)
        {
            if (!DateTime.TryParse(e, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed))
                throw new AdminUsageException("--expires needs a date such as 2027-01-31");
            expires = parsed;
        }
        string? fixedCode = o.One("code");
        if (fixedCode is not null && count != 1) throw new AdminUsageException("--code makes one code; leave out --count");
        string? qrDir = o.One("qr-dir");
        if (qrDir is not null) Directory.CreateDirectory(qrDir);

        var codes = new List<RedeemCode>();
        for (int i = 0; i < count; i++)
        {
            string code = RedeemCode.Normalize(fixedCode ?? RandomCode());
            if (code.Length is < 4 or > 64) throw new AdminUsageException("a code has 4 to 64 characters");
            codes.Add(new RedeemCode
            {
                Code = code, GemReward = gems, RewardItemIds = string.Join(',', itemIds), MaxUses = maxUses, PerUserLimit = perUser,
                ExpiresOn = expires, Note = o.One("note") ?? "", CreatedOn = time.GetUtcNow().UtcDateTime,
            });
        }
        db.RedeemCodes.AddRange(codes);
        try { await db.SaveChangesAsync(ct); }
        catch (DbUpdateException x) when (DatabaseFailures.IsDuplicate(x)) { return Fail(error, "admin: that code exists already"); }
        foreach (var c in codes)
        {
            output.WriteLine(c.Code);
            if (qrDir is not null)
            {
                using var data = QRCodeGenerator.GenerateQrCode(c.Code, QRCodeGenerator.ECCLevel.M);
                await File.WriteAllBytesAsync(Path.Combine(qrDir, c.Code + ".png"), new PngByteQRCode(data).GetGraphic(10), ct);
            }
        }
        return 0;
    }

    /// <summary>12 characters from an alphabet without look-alikes (no 0/O, 1/I/L).</summary>
    public static string RandomCode()
    {
        const string alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
        return string.Create(12, 0, (span, _) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = alphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(alphabet.Length)];
        });
    }

    private static async Task<int> BroadcastAsync(ZentraDbContext db, TimeProvider time, AdminOptions o, TextWriter output, TextWriter error, CancellationToken ct)
    {
        string voice = o.One("voice") ?? "";
        string alarmId = o.One("alarm-id") ?? "";
        if (voice.Length == 0 && alarmId.Length == 0) throw new AdminUsageException("broadcast needs --voice NAME or --alarm-id N");
        if (alarmId.Length > 0 && !int.TryParse(alarmId, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            throw new AdminUsageException("--alarm-id is a number");
        if (voice.Length > 0) await CheckClipAsync(db, voice, ct);
        string? registrationId = null;
        if (o.One("registration") is { } token)
            registrationId = (await PushApi.FindRegistrationAsync(db, token, ct))?.Id ?? throw new AdminUsageException("unknown registration token");
        var topics = o.All("topic");
        if (topics.Count == 0) topics = registrationId is null ? ["broadcastVideoCall", "testAndroid"] : ["direct"];
        foreach (string topic in topics)
        {
            var b = await PushApi.SendAsync(db, null, time, topic, voice, alarmId, registrationId, ct);
            output.WriteLine($"broadcast {b.Id} to {(registrationId is null ? "topic " + topic : "one registration")}");
        }
        return 0;
    }

    // The app rings a clip by name: a card's key, or a notification video's name (one containing "noti", which the app
    // fetches as a video only). A name the catalogue does not hold would ring an empty call.
    private static async Task CheckClipAsync(ZentraDbContext db, string voice, CancellationToken ct)
    {
        if (voice.Contains("noti", StringComparison.Ordinal))
        {
            if (!await db.MediaFiles.AnyAsync(m => m.Kind == "video" && m.Name == voice, ct))
                throw new AdminUsageException($"the catalogue holds no notification video named '{voice}'");
            return;
        }
        if (!await db.Items.AnyAsync(i => i.Key == voice, ct))
            throw new AdminUsageException($"the catalogue holds no card '{voice}'; --voice takes a card key such as mira-dawn-normal-001 or a notification video's name");
    }

    private static async Task<int> GrantGemsAsync(IServiceProvider services, ZentraDbContext db, AdminOptions o, TextWriter output, TextWriter error, CancellationToken ct)
    {
        string email = (o.One("email") ?? "").Trim().ToLowerInvariant();
        int gems = o.Number("gems") ?? 0;
        if (gems <= 0) throw new AdminUsageException("--gems must be a positive number");
        var user = await db.Users.FirstOrDefaultAsync(u => u.Email == email, ct);
        if (user is null) return Fail(error, $"admin: no account with e-mail {email}");
        var gemService = services.GetRequiredService<GemService>();
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        await gemService.CreditAsync(user.Id, gems, "admin", "grant", ct);
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        output.WriteLine($"{email}: {await gemService.BalanceAsync(user.Id, ct)} gems");
        return 0;
    }

    /// <summary>Adds a card to the catalogue and its collection, with its media in stored form and its thumbnail.</summary>
    private static async Task<int> AddCardAsync(IServiceProvider services, ZentraDbContext db, TimeProvider time, AdminOptions o, TextWriter output, CancellationToken ct)
    {
        string key = o.One("key") ?? throw new AdminUsageException("--key is required");
        string[] parts = key.Split('-');
        if (parts.Length != 4 || parts.Any(p => p.Length == 0)) throw new AdminUsageException("a key has four parts: member-collection-rarity-number");
        int rarity = Rarity.FromWord(parts[2]) ?? throw new AdminUsageException("the rarity part is normal, rare or superrare");
        string photo = o.One("photo") ?? throw new AdminUsageException("--photo is required");
        string voice = o.One("voice") ?? throw new AdminUsageException("--voice is required");
        string? video = o.One("video");
        string thumbnail = o.One("thumbnail") ?? photo;
        foreach (string file in new[] { photo, voice, thumbnail }.Concat(video is null ? [] : [video]))
            if (!File.Exists(file)) throw new AdminUsageException($"no such file: {file}");
        if (await db.Items.AnyAsync(i => i.Key == key, ct)) throw new AdminUsageException($"the card {key} exists already");
        var collection = await db.ItemCollections.Include(c => c.Items).FirstOrDefaultAsync(c => c.Key == parts[1], ct)
            ?? throw new AdminUsageException($"no collection '{parts[1]}'");

        var seeder = services.GetRequiredService<Infrastructure.Seed.ContentSeeder>();
        var now = time.GetUtcNow().UtcDateTime;
        try
        {
            var item = await AddCardRecordsAsync(db, seeder, collection, key, rarity, photo, voice, video, thumbnail, o.One("free") == "true", now, ct);
            output.WriteLine($"added {key} ({item.Id}) to {collection.Key}");
            return 0;
        }
        catch
        {
            // The card was not added: its files, already in the store, would belong to nothing.
            await seeder.DiscardWrittenFilesAsync();
            throw;
        }
    }

    private static async Task<Item> AddCardRecordsAsync(ZentraDbContext db, Infrastructure.Seed.ContentSeeder seeder, ItemCollection collection,
        string key, int rarity, string photo, string voice, string? video, string thumbnail, bool free, DateTime now, CancellationToken ct)
    {
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        var item = new Item { Key = key, Rarity = rarity, IsVideo = video is not null, IsFree = free, CreatedOn = now, UpdatedOn = now };
        db.Items.Add(item);
        collection.Items.Add(new CollectionItem { CollectionId = collection.Id, ItemId = item.Id, Position = collection.Items.Count });
        collection.UpdatedOn = now;
        var thumb = await seeder.AddAssetAsync(key, "thumbnail", thumbnail, now, ct);
        await seeder.AddMediaAsync("image", key, "photo", photo, thumb, now, ct);
        await seeder.AddMediaAsync("audio", key, "voice", voice, null, now, ct);
        if (video is not null) await seeder.AddMediaAsync("video", key, "video", video, null, now, ct);
        // Tell apps that the thumbnail folder changed, so they fetch the new card's thumbnail.
        var updateList = await db.ClientConfigs.FirstOrDefaultAsync(c => c.Name == "updateList", ct);
        if (updateList is not null)
        {
            updateList.Data = System.Text.Json.JsonSerializer.Serialize(new { updateDateString = WireTime(now), fileList = new[] { $"thumbnails/{key}.png" } });
            updateList.VersionCode++;
            updateList.UpdatedOn = now;
        }
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        return item;
    }

    private static string WireTime(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static async Task<int> ListUsersAsync(ZentraDbContext db, AdminOptions o, TextWriter output, CancellationToken ct)
    {
        int limit = o.Number("limit") ?? 100;
        var users = await db.Users.AsNoTracking().OrderBy(u => u.CreatedOn).Take(limit).ToListAsync(ct);
        output.WriteLine("id\temail\tusername\tguest\tgems\tcreated");
        foreach (var u in users)
            output.WriteLine($"{u.Id}\t{u.Email}\t{u.UserName}\t{(u.IsGuest ? "yes" : "no")}\t{u.Gem}\t{u.CreatedOn:yyyy-MM-dd HH:mm}");
        return 0;
    }
}
