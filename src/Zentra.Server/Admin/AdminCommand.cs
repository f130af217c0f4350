/*
 * Runs one administrative command in process against the server's database. RunAsync settles the
 * data folder and the database, builds and prepares a server host for its services, and passes a
 * service scope to the handler chosen by the command name. A handler checks its own options, and
 * those that change data call a server service under the command-line actor's name before printing
 * the outcome. Handlers report bad options by throwing, and RunAsync turns the expected exceptions
 * into one message on the error writer. The exit code is 0 on success and 2 for a refusal.
 */
using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Operations;

namespace Zentra.Server.Admin;

/// <summary>
/// The admin command line: <c>zentra-server admin COMMAND --data-dir DIR [--db CONNECTION] [options]</c>.
/// It works on the database directly; a running server picks up broadcasts from it within a poll interval. DIR is a
/// backend's data folder or the app's (whose embedded backend lives in its "server" subfolder).
/// </summary>
public static class AdminCommand
{
    /// <summary>
    /// Printed for help and after an unknown command name. The text is kept by hand, so a new
    /// command or option has to be added here as well as in the switch and its handler.
    /// </summary>
    public const string Usage = """
        usage: zentra-server admin COMMAND --data-dir DIR [--db CONNECTION] [--create-database] [options]
          DIR: the app's data folder (e.g. ~/.local/share/zentra) or a backend's; a folder without a
               database is refused unless --create-database asks for a new one
          redeem-create --gems N [--items KEY,KEY] [--max-uses N] [--per-user N] [--expires YYYY-MM-DD] [--count N] [--code CODE] [--qr-dir DIR] [--note TEXT]
          broadcast (--voice NAME | --alarm-id N) [--topic TOPIC ...] [--registration TOKEN]
                    (default topics: broadcastVideoCall and testAndroid)
          grant-gems --email EMAIL --gems N [--reason TEXT]
          list-users [--limit N]
          add-card --key MEMBER-COLLECTION-RARITY-NUMBER --photo FILE.png --voice FILE.mp3 [--video FILE.mp4] [--thumbnail FILE.png] [--free true]
          set-rates --collection KEY --normal N --rare N --superrare N   (the weights a box draws each rarity by)
          operator-create --name NAME --role viewer|support|admin   (the console's sign-in; password on standard input)
        """;

    /// <summary>
    /// Supplies the console's standard input as the reader; operator-create is the command that
    /// reads from it.
    /// </summary>
    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default) =>
        RunAsync(args, Console.In, output, error, ct);

    /// <summary>Runs one command; <paramref name="input"/> gives what a command reads (the new operator's password).</summary>
    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error, CancellationToken ct = default)
    {
        // Help is answered before a data folder is asked for, so it works anywhere. Running with
        // no arguments prints the same text but returns 2, so a script that lost its arguments
        // sees a failure.
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            output.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var options = AdminOptions.Parse(args[1..]);
        // The option wins over the environment variable, which is consulted only when the option
        // is absent; --db below follows the same order.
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
            // Clearing the logging providers keeps log lines out of the command's output, which
            // may be read by a script, such as a list of codes.
            await using var app = ZentraServerHost.Build(new ServerStartOptions
            {
                DataDir = dataDir,
                Database = database,
                ConfigureLogging = l => l.ClearProviders(),
            });
            await ZentraServerHost.PrepareAsync(app.Services, ct);
            // The handler is awaited inside this method, so the scope and then the host are
            // disposed only after its work has finished.
            await using var scope = app.Services.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
            // Names match exactly, including case. An unknown name is noticed only here, so a call
            // that also lacks a data folder gets the folder message instead.
            return args[0] switch
            {
                "redeem-create" => await CreateCodesAsync(scope.ServiceProvider, options, output, ct),
                "broadcast" => await BroadcastAsync(scope.ServiceProvider, options, output, ct),
                "grant-gems" => await GrantGemsAsync(scope.ServiceProvider, db, options, output, error, ct),
                "list-users" => await ListUsersAsync(db, options, output, ct),
                "add-card" => await AddCardAsync(scope.ServiceProvider, options, output, ct),
                "set-rates" => await SetRatesAsync(scope.ServiceProvider, options, output, ct),
                "operator-create" => await CreateOperatorAsync(scope.ServiceProvider, options, input, output, ct),
                _ => Fail(error, $"admin: unknown command '{args[0]}'\n{Usage}"),
            };
        }
        catch (AdminUsageException e)
        {
            // Only these three expected exception kinds become a short message; anything else,
            // such as a file error, goes on to the caller.
            return Fail(error, "admin: " + e.Message);
        }
        catch (OperationRefusedException e)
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

    private static async Task<int> CreateCodesAsync(IServiceProvider services, AdminOptions o, TextWriter output, CancellationToken ct)
    {
        DateTime? expires = null;
        if (o.One("expires") is { } e)
        {
            // A date without an offset is read as UTC and one with an offset is converted, so
            // 2027-01-31 means 00:00 UTC at the start of that day, not its end.
            if (!DateTime.TryParse(e, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed))
                throw new AdminUsageException("--expires needs a date such as 2027-01-31");
            expires = parsed;
        }
        string? fixedCode = o.One("code");
        int count = o.Number("count") ?? 1;
        // A missing --count has already become 1, so --code alone passes, as does --count 1, while
        // --count 3 is refused.
        if (fixedCode is not null && count != 1) throw new AdminUsageException("--code makes one code; leave out --count");
        // An item list such as "A, ,B," becomes A and B, and a missing one becomes an empty list.
        // A missing --max-uses stays null, whereas --per-user falls back to 1.
        var request = new RedeemCodeRequest(
            Gems: o.Number("gems") ?? 0,
            ItemKeys: (o.One("items") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            MaxUses: o.Number("max-uses"), PerUser: o.Number("per-user") ?? 1, ExpiresOn: expires, Count: count,
            FixedCode: fixedCode, Note: o.One("note") ?? "");
        string? qrDir = o.One("qr-dir");
        // Made before the codes are, so a folder that cannot be created stops the command while no
        // code has been issued.
        if (qrDir is not null) Directory.CreateDirectory(qrDir);
        var codes = await services.GetRequiredService<RedeemCodeIssuer>().CreateAsync(AuditLog.CommandLineActor, request, ct);
        // Each code is printed before its picture is written, so a failed write does not hide that
        // code.
        foreach (var c in codes)
        {
            output.WriteLine(c.Code);
            if (qrDir is not null) await File.WriteAllBytesAsync(Path.Combine(qrDir, c.Code + ".png"), RedeemCodeIssuer.QrPng(c.Code), ct);
        }
        return 0;
    }

    /// <summary>12 characters from an alphabet without look-alikes (no 0/O, 1/I/L).</summary>
    public static string RandomCode() => RedeemCodeIssuer.RandomCode();

    private static async Task<int> BroadcastAsync(IServiceProvider services, AdminOptions o, TextWriter output, CancellationToken ct)
    {
        string voice = o.One("voice") ?? "";
        string alarmId = o.One("alarm-id") ?? "";
        if (voice.Length == 0 && alarmId.Length == 0) throw new AdminUsageException("broadcast needs --voice NAME or --alarm-id N");
        // The parsed number is discarded: this is only a check, and the text is passed on as
        // typed.
        if (alarmId.Length > 0 && !int.TryParse(alarmId, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            throw new AdminUsageException("--alarm-id is a number");
        string? registration = o.One("registration");
        var sent = await services.GetRequiredService<BroadcastSender>().SendAsync(AuditLog.CommandLineActor, voice, alarmId, o.All("topic"), registration, ct);
        foreach (var s in sent)
            output.WriteLine($"broadcast {s.Broadcast.Id} to {(registration is null ? "topic " + s.Broadcast.Topic : "one registration")}");
        return 0;
    }

    private static async Task<int> GrantGemsAsync(IServiceProvider services, ZentraDbContext db, AdminOptions o, TextWriter output, TextWriter error, CancellationToken ct)
    {
        string email = (o.One("email") ?? "").Trim().ToLowerInvariant();
        int gems = o.Number("gems") ?? 0;
        // A missing, zero or negative amount is refused, so this command can only add gems.
        if (gems <= 0) throw new AdminUsageException("--gems must be a positive number");
        // Read without tracking because only the id is needed; AdjustAsync makes the change and
        // returns the balance printed below.
        var user = await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Email == email, ct);
        if (user is null) return Fail(error, $"admin: no account with e-mail {email}");
        int balance = await services.GetRequiredService<GemAdjuster>().AdjustAsync(AuditLog.CommandLineActor, user.Id, gems, o.One("reason") ?? "", ct);
        output.WriteLine($"{email}: {balance} gems");
        return 0;
    }

    /// <summary>Adds a card to the catalogue and its collection, with its media in stored form and its thumbnail.</summary>
    private static async Task<int> AddCardAsync(IServiceProvider services, AdminOptions o, TextWriter output, CancellationToken ct)
    {
        string key = o.One("key") ?? throw new AdminUsageException("--key is required");
        string photo = o.One("photo") ?? throw new AdminUsageException("--photo is required");
        string voice = o.One("voice") ?? throw new AdminUsageException("--voice is required");
        var files = new CardFiles(photo, voice, o.One("video"), o.One("thumbnail"));
        // Only the exact text "true" makes the card free; "True" or "yes" leaves it not free.
        var item = await services.GetRequiredService<CatalogueEditor>().AddCardAsync(AuditLog.CommandLineActor, key, files, o.One("free") == "true", ct);
        // The collection is the second part of the key, so M1-C2-RARE-7 prints C2.
        output.WriteLine($"added {key} ({item.Id}) to {key.Split('-')[1]}");
        return 0;
    }

    private static async Task<int> SetRatesAsync(IServiceProvider services, AdminOptions o, TextWriter output, CancellationToken ct)
    {
        string collection = o.One("collection") ?? throw new AdminUsageException("--collection is required");
        // All three weights must be given, and the first missing one, in the order normal, rare,
        // superrare, is named in the message. Zero counts as given and is passed on.
        int Weight(string name) => o.Number(name) ?? throw new AdminUsageException($"--{name} is required");
        int normal = Weight("normal"), rare = Weight("rare"), superRare = Weight("superrare");
        await services.GetRequiredService<CatalogueEditor>().SetDrawRatesAsync(AuditLog.CommandLineActor, collection, normal, rare, superRare, ct);
        output.WriteLine($"{collection}: {normal} / {rare} / {superRare}");
        return 0;
    }

    /// <summary>Makes a console operator; the password comes from standard input, never the command line (other users see that).</summary>
    private static async Task<int> CreateOperatorAsync(IServiceProvider services, AdminOptions o, TextReader input, TextWriter output, CancellationToken ct)
    {
        string name = o.One("name") ?? throw new AdminUsageException("--name is required");
        string role = o.One("role") ?? throw new AdminUsageException($"--role is required ({string.Join(", ", OperatorRoles.All)})");
        // Read after the name and role checks, so a missing option fails without waiting for
        // input. Only the first line is used: trailing carriage returns are dropped, other spaces
        // are kept, and ended input gives an empty password for CreateAsync to judge.
        string password = (await input.ReadLineAsync(ct) ?? "").TrimEnd('\r');
        var account = await services.GetRequiredService<OperatorAccounts>().CreateAsync(AuditLog.CommandLineActor, name, password, role, ct);
        output.WriteLine($"operator {account.UserName} ({account.Role}) created");
        return 0;
    }

    private static async Task<int> ListUsersAsync(ZentraDbContext db, AdminOptions o, TextWriter output, CancellationToken ct)
    {
        int limit = o.Number("limit") ?? 100;
        // Sorting comes before the limit, so --limit 10 lists the ten oldest accounts, oldest
        // first.
        var users = await db.Users.AsNoTracking().OrderBy(u => u.CreatedOn).Take(limit).ToListAsync(ct);
        output.WriteLine("id\temail\tusername\tguest\tgems\tcreated");
        foreach (var u in users)
            output.WriteLine($"{u.Id}\t{u.Email}\t{u.UserName}\t{(u.IsGuest ? "yes" : "no")}\t{u.Gem}\t{u.CreatedOn:yyyy-MM-dd HH:mm}");
        return 0;
    }
}
