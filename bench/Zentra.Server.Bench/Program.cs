/*
 * Starts the Zentra server in this process on a temporary data folder, loads it over loopback HTTP
 * and reports rates and latencies. The catalogue and login rounds run against a bare minimal API
 * whose answers are copied from the real server's, so that API can only be built once those
 * answers have been fetched. The draws follow, with guest users whose gems are credited straight
 * through the server's own services, and the gem ledger is checked before the box-size draws add
 * more entries. Text rows collect in shared lists, and the end either prints them or also writes
 * them to the README, depending on --draws-only.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zentra.Server;
using Zentra.Server.Infrastructure;

// Backend throughput, in one run: requests per second and p99 of the catalogue read (and of its 304 refresh) and of
// login against a bare minimal-API endpoint that returns the same bytes, and draws per second and p99 on SQLite under
// 8, 32 and 128 concurrent clients with a check that no gem update was lost.
// Usage: dotnet run -c Release --project bench/Zentra.Server.Bench [seconds] [seed folder or -] [--draws-only]
// A seed folder from tools/seed/Scale.cs (--no-media is enough here) gives the catalogue its size; --draws-only
// measures the draws at 8, 32 and 128 clients and nothing else (for before-and-after runs side by side).
bool drawsOnly = args.Contains("--draws-only");
// The flag is removed before the positions are read, so it may stand anywhere: "--draws-only 10 -"
// leaves "10" as the seconds and "-" as the seed folder.
args = args.Where(a => a != "--draws-only").ToArray();
double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
string? seedDir = args.Length > 1 && args[1] != "-" ? Path.GetFullPath(args[1]) : null;
const int Clients = 32;
// The largest entry also sets how many guests are registered below, since each client draws as its
// own user.
int[] drawClients = [8, 32, 128];
string dataDir = Path.Combine(Path.GetTempPath(), "zentra-server-bench-" + Guid.NewGuid().ToString("N"));

// Port 0 lets the system pick a free port, which is read back after the start. The permit limits
// are set far above what a run can send, because all logins and guest registrations come from one
// address and a refused request would measure the limiter instead of the endpoint. Logging
// providers are cleared here and on the bare server, so neither pays for writing logs.
await using var server = await ZentraServerHost.StartAsync(new ServerStartOptions
{
    Urls = "http://127.0.0.1:0",
    DataDir = dataDir,
    ConfigureLogging = l => l.ClearProviders(),
    Configuration = new Dictionary<string, string?>
    {
        ["Zentra:SignInLimit:PermitLimit"] = "100000000",
        ["Zentra:GuestLimit:PermitLimit"] = "100000000",
        ["Zentra:NewGuestLimit:PermitLimit"] = "100000000",
        ["Zentra:SignInAddressLimit:PermitLimit"] = "100000000",
        ["Zentra:SeedDir"] = seedDir,
    },
});
string baseUrl = ZentraServerHost.Addresses(server).First();
using var http = new HttpClient { BaseAddress = new Uri(baseUrl + "/") };

byte[] itemsBody = await http.GetByteArrayAsync("api/v1/items");
string itemsTag;
// The tag is kept in its full header form, quotes included, because MeasureAsync sends it back
// unchanged as If-None-Match.
using (var first = await http.GetAsync("api/v1/items")) itemsTag = first.Headers.ETag!.ToString();
long brotliBytes = await EncodedLengthAsync("br"), gzipBytes = await EncodedLengthAsync("gzip");
int cards = System.Text.Json.JsonDocument.Parse(itemsBody).RootElement.GetProperty("data").GetProperty("items").GetArrayLength();
string email = "bench@example.test", password = "bench-password";
// The account must exist before the login below, whose answer becomes the bare server's login
// body; the login rounds later use the same email and password.
await PostAsync(http, "api/v1/auth/register", ("email", email), ("password", password), ("username", "Bench User"));
byte[] loginBody = Encoding.UTF8.GetBytes(await (await PostAsync(http, "api/v1/auth/login", ("email", email), ("password", password))).Content.ReadAsStringAsync());

// The baseline: a bare minimal API on the same machine answering the same bytes.
var bare = WebApplication.CreateSlimBuilder();
bare.Logging.ClearProviders();
bare.WebHost.UseUrls("http://127.0.0.1:0");
await using var bareApp = bare.Build();
// The three bare endpoints return prepared bytes or a status and do no lookup, hashing or
// serialising, so the ratio shows what the real server adds to plain HTTP handling.
bareApp.MapGet("/items", () => Results.Bytes(itemsBody, "application/json"));
bareApp.MapGet("/notmodified", () => Results.StatusCode(304));
bareApp.MapPost("/login", () => Results.Bytes(loginBody, "application/json"));
await bareApp.StartAsync();
// Read only after StartAsync: until the server is bound, the address still holds port 0.
string bareUrl = bareApp.Urls.First();

var rows = new List<string>();
if (!drawsOnly)
{
// Rounds alternate between the two servers and the medians are compared, so a busy moment of the machine
// does not land on one side only.
var (itemsRate, bareItemsRate) = await CompareAsync(() => MeasureAsync(baseUrl + "/api/v1/items", null), () => MeasureAsync(bareUrl + "/items", null));
// The tag fetched at the start is sent with each request. This has to run before the box-size
// section, which adds cards to the catalogue the tag was taken from.
var (refreshRate, bareRefreshRate) = await CompareAsync(() => MeasureAsync(baseUrl + "/api/v1/items", null, itemsTag), () => MeasureAsync(bareUrl + "/notmodified", null));
// The form is passed as a function because each request needs new content: disposing a request
// disposes its content too.
var (loginRate, bareLoginRate) = await CompareAsync(
    () => MeasureAsync(baseUrl + "/api/v1/auth/login", () => Form(("email", email), ("password", password))),
    () => MeasureAsync(bareUrl + "/login", () => Form(("email", email), ("password", password))));
rows.Add($"| GET /api/v1/items ({cards} cards, {itemsBody.Length / 1024.0:0} KB) | {itemsRate.Rate:0}, p99 {itemsRate.P99:0} ms | {bareItemsRate.Rate:0}, p99 {bareItemsRate.P99:0} ms | {itemsRate.Rate / bareItemsRate.Rate:0.00} |");
rows.Add($"| GET /api/v1/items, If-None-Match: 304 (bare: a 304) | {refreshRate.Rate:0}, p99 {refreshRate.P99:0.0} ms | {bareRefreshRate.Rate:0}, p99 {bareRefreshRate.P99:0.0} ms | {refreshRate.Rate / bareRefreshRate.Rate:0.00} |");
// Three decimals, as login's ratio is small: 120 against 30,000 requests a second is 0.004, which
// two decimals would show as 0.00.
rows.Add($"| POST api/v1/auth/login | {loginRate.Rate:0} | {bareLoginRate.Rate:0} | {loginRate.Rate / bareLoginRate.Rate:0.000} |");
}

// Draws: up to 128 users with plenty of gems, each drawing one card at a time.
var users = new List<(string Id, string Token)>();
// Each guest yields an id, used for the credit and the ledger check, and a session token, which
// the draw requests send as their header.
for (int i = 0; i < drawClients.Max(); i++)
{
    using var guest = await PostAsync(http, "api/v1/auth/guestRegister");
    using var doc = JsonDocument.Parse(await guest.Content.ReadAsStringAsync());
    var data = doc.RootElement.GetProperty("data");
    users.Add((data.GetProperty("user").GetProperty("id").GetString()!, data.GetProperty("sessionToken").GetString()!));
}
await using (var scope = server.Services.CreateAsyncScope())
{
    var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
    var gems = scope.ServiceProvider.GetRequiredService<GemService>();
    await using var tx = await db.Database.BeginTransactionAsync();
    // The starting gems go through GemService because the later check compares each balance with
    // the sum of that user's ledger entries; gems written to the balance alone would make the two
    // differ.
    foreach (var u in users) await gems.CreditAsync(u.Id, 100_000_000, "admin", "bench", default);
    await db.SaveChangesAsync();
    await tx.CommitAsync();
}
string collectionId;
using (var doc = JsonDocument.Parse(await http.GetStringAsync("api/v1/itemcollections")))
    collectionId = doc.RootElement.GetProperty("data").GetProperty("collections")[0].GetProperty("id").GetString()!;
// Both counters run across all client counts and the warm-up. The warm-up has to be counted, since
// its draws also leave ledger entries and the check expects the two numbers to be equal.
long draws = 0, failures = 0;
// A second of draws first, not reported: the first draws of a process pay for compiling the draw's code and
// queries, which would land in the 8-client row's tail.
foreach (var (clients, warmUp) in drawClients.Select(c => (c, false)).Prepend((8, true)))
{
    var latencies = new System.Collections.Concurrent.ConcurrentBag<double>();
    long before = draws;
    double length = warmUp ? 1 : seconds;
    var stopAt = Stopwatch.StartNew();
    // The first N users each run one loop that waits for its answer before drawing again, so at
    // most N draws are in flight and no user competes with itself.
    await Task.WhenAll(users.Take(clients).Select(async u =>
    {
        using var client = new HttpClient();
        while (stopAt.Elapsed.TotalSeconds < length)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/api/v1/userprofile/gachaponitem") { Content = Form(("collectionID", collectionId), ("gachaponKey", "gacha1")) };
            request.Headers.Add("X-Session-Token", u.Token);
            // A new key for each request makes it a draw of its own rather than a repeat of an
            // earlier one.
            request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString("N"));
            var one = Stopwatch.StartNew();
            using var response = await client.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            // The time covers the whole body and is kept for failed answers too, while the rate
            // counts successes only.
            latencies.Add(one.Elapsed.TotalMilliseconds);
            if (response.IsSuccessStatusCode) Interlocked.Increment(ref draws); else Interlocked.Increment(ref failures);
        }
    }));
    // The loops check the clock only before sending, so the last answers arrive after the limit;
    // dividing by the real elapsed time allows for that. With 300 draws before and 5,300 after
    // 5.02 s, the rate is 996.
    double rate = (draws - before) / stopAt.Elapsed.TotalSeconds;
    var sorted = latencies.Order().ToList();
    if (warmUp) continue;
    rows.Add($"| POST /api/v1/userprofile/gachaponitem, {clients} clients, SQLite | {rate:0}, p50 {sorted[sorted.Count / 2]:0} ms, p99 {sorted[(int)(sorted.Count * 0.99)]:0} ms, worst {sorted[^1]:0} ms | | |");
}
string ledgerCheck;
await using (var scope = server.Services.CreateAsyncScope())
{
    // A new scope gives a new context, so the balances come from the database and not from
    // entities tracked while crediting.
    var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
    var ids = users.Select(u => u.Id).ToList();
    var balances = await db.Users.Where(u => ids.Contains(u.Id)).ToDictionaryAsync(u => u.Id, u => u.Gem);
    var ledger = await db.GemLedger.Where(l => ids.Contains(l.UserId)).GroupBy(l => l.UserId).Select(g => new { g.Key, Sum = g.Sum(l => l.Delta) }).ToDictionaryAsync(g => g.Key, g => g.Sum);
    long drawEntries = await db.GemLedger.CountAsync(l => ids.Contains(l.UserId) && l.Reason == "draw");
    // A lost update shows as a difference: if two draws of 10 both read 1,000 and both write 990,
    // the ledger sums to 980. The entry count also catches a draw that was answered but not
    // recorded, or the reverse.
    bool ok = ids.All(id => balances[id] == ledger[id]) && drawEntries == draws;
    ledgerCheck = ok ? $"ledger sums equal balances for all {users.Count} users; {drawEntries} draw entries = {draws} answered draws" : "LOST UPDATE: ledger and balances differ";
}

// Draws by box size: a box of N cards each (the catalogue grows with every size), 32 clients, each draw sent with
// its own Idempotency-Key as the app sends it; a draw reads only its box's cards (kept per box version) and the
// user's owned cards among the picked ones, so the rate should hold from 240 to 24,000 cards.
var sizeRows = new List<string>();
// With --draws-only the list is empty, so no boxes are created and sizeRows stays empty.
foreach (int boxCards in drawsOnly ? [] : new[] { 240, 2_400, 24_000 })
{
    string boxId;
    await using (var scope = server.Services.CreateAsyncScope())
    {
        var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
        var now = DateTime.UtcNow;
        var box = new Zentra.Server.Domain.ItemCollection { Key = $"bench{boxCards}", Title = $"Bench {boxCards}", CreatedOn = now, UpdatedOn = now };
        db.ItemCollections.Add(box);
        for (int n = 0; n < boxCards; n++)
        {
            // The name in the key and the rarity both come from n % 3, so they agree and each
            // rarity gets a third of the box: card 4 of the 240 box is "bench-b240-rare-00004"
            // with rarity 2.
            var item = new Zentra.Server.Domain.Item { Key = $"bench-b{boxCards}-{(n % 3) switch { 0 => "normal", 1 => "rare", _ => "superrare" }}-{n:D5}", Rarity = n % 3 + 1, CreatedOn = now, UpdatedOn = now };
            db.Items.Add(item);
            // Both ids are used before SaveChangesAsync, so they must be set by the time the
            // entities have been added; ids generated by the database on saving would not work
            // here.
            db.CollectionItems.Add(new Zentra.Server.Domain.CollectionItem { CollectionId = box.Id, ItemId = item.Id, Position = n });
        }
        await db.SaveChangesAsync();
        boxId = box.Id;
    }
    // Counted apart from draws and failures, whose totals go into the report next to a ledger
    // check that has already been made.
    long sized = 0, sizedFailures = 0;
    var latencies = new System.Collections.Concurrent.ConcurrentBag<double>();
    var sizedClock = Stopwatch.StartNew();
    await Task.WhenAll(users.Select(async u =>
    {
        using var client = new HttpClient();
        while (sizedClock.Elapsed.TotalSeconds < seconds)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/api/v1/userprofile/gachaponitem") { Content = Form(("collectionID", boxId), ("gachaponKey", "gacha1")) };
            request.Headers.Add("X-Session-Token", u.Token);
            request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString("N"));
            var started = Stopwatch.GetTimestamp();
            using var response = await client.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (response.IsSuccessStatusCode) Interlocked.Increment(ref sized); else Interlocked.Increment(ref sizedFailures);
        }
    }));
    var sorted = latencies.Order().ToList();
    sizeRows.Add($"| {boxCards:N0} | {sized / sizedClock.Elapsed.TotalSeconds:0} | {sorted[sorted.Count / 2]:0.0} ms | {sorted[(int)(sorted.Count * 0.99)]:0.0} ms | {sizedFailures} |");
}

var report = new StringBuilder()
    .AppendLine("# Backend benchmark")
    .AppendLine()
    .AppendLine($"`dotnet run -c Release --project bench/Zentra.Server.Bench {seconds.ToString(CultureInfo.InvariantCulture)}` on {Environment.ProcessorCount} cores, {DateTime.UtcNow:yyyy-MM-dd}. Requests per second, {Clients} concurrent clients, median of 3 alternating rounds of {seconds} s; the bare column is a minimal API answering the same bytes.")
    .AppendLine()
    .AppendLine($"Catalogue answer: {itemsBody.Length:N0} bytes plain, {brotliBytes:N0} Brotli, {gzipBytes:N0} gzip; a 304 refresh carries no body.")
    .AppendLine()
    .AppendLine("| Request | Zentra (req/s) | Bare (req/s) | Ratio |")
    .AppendLine("|---|---|---|---|");
rows.ForEach(r => report.AppendLine(r));
report.AppendLine().AppendLine($"Draws: {draws} succeeded, {failures} failed; {ledgerCheck}.")
    .AppendLine().AppendLine($"Draws by box size ({Clients} clients, SQLite, one Idempotency-Key per draw):")
    .AppendLine().AppendLine("| Cards in the box | Draws/s | p50 | p99 | Failed |").AppendLine("|---|---|---|---|---|")
    .AppendLine(string.Join(Environment.NewLine, sizeRows))
    .AppendLine().AppendLine("Login hashes the password (PBKDF2, as it must), so its ratio to a bare endpoint is expected to be small; the catalogue read's goal is a ratio of at least 0.5.");
// The short form leaves the README alone, so a partial run does not replace the full report.
if (drawsOnly)
{
    Console.WriteLine($"Draws only, {seconds.ToString(CultureInfo.InvariantCulture)} s per client count, {cards} cards, one Idempotency-Key per draw:");
    rows.ForEach(Console.WriteLine);
    Console.WriteLine($"Draws: {draws} succeeded, {failures} failed; {ledgerCheck}.");
}
else
{
    Console.WriteLine(report);
    // Three levels up from bin/<configuration>/<framework> is the project folder. The file is
    // overwritten whole, so text added to it by hand is lost at the next full run.
    string readme = Path.Combine(AppContext.BaseDirectory, "../../../README.md");
    File.WriteAllText(readme, report.ToString());
}
// Both servers stop before the data folder is deleted, as the database in it may still be open. A
// folder that cannot be removed is left in the temp directory and does not fail the run.
await bareApp.StopAsync();
await server.StopAsync();
try { Directory.Delete(dataDir, true); } catch (IOException) { }
return 0;

static async Task<(Measured A, Measured B)> CompareAsync(Func<Task<Measured>> a, Func<Task<Measured>> b)
{
    var ra = new List<Measured>();
    var rb = new List<Measured>();
    for (int round = 0; round < 3; round++)
    {
        ra.Add(await a());
        rb.Add(await b());
    }
    // Of three rounds sorted by rate, the middle one is taken whole: rates of 900, 1,200 and 1,000
    // give the 1,000 round along with its own p99, which is not a median itself.
    return (ra.OrderBy(m => m.Rate).ElementAt(1), rb.OrderBy(m => m.Rate).ElementAt(1));
}

async Task<long> EncodedLengthAsync(string encoding)
{
    using var request = new HttpRequestMessage(HttpMethod.Get, "api/v1/items");
    request.Headers.TryAddWithoutValidation("Accept-Encoding", encoding);
    using var response = await http.SendAsync(request);
    // A default HttpClient does not decompress, so this is the size as sent over the wire.
    return (await response.Content.ReadAsByteArrayAsync()).Length;
}

// Runs one closed loop per client until the time is up; a null body means GET, anything else POST.
// It is a local function that reads seconds from the enclosing program.
async Task<Measured> MeasureAsync(string url, Func<HttpContent>? body, string? ifNoneMatch = null)
{
    long count = 0;
    var latencies = new System.Collections.Concurrent.ConcurrentBag<double>();
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, Clients).Select(async _ =>
    {
        using var client = new HttpClient();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            using var request = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, url) { Content = body?.Invoke() };
            if (ifNoneMatch is not null) request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
            var one = Stopwatch.StartNew();
            using var response = await client.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            latencies.Add(one.Elapsed.TotalMilliseconds);
            // A 304 is outside the 2xx range of IsSuccessStatusCode, so without the second test
            // the refresh rounds would count nothing.
            if (response.IsSuccessStatusCode || response.StatusCode == System.Net.HttpStatusCode.NotModified) Interlocked.Increment(ref count);
        }
    }));
    var sorted = latencies.Order().ToList();
    // The index is cut down to a whole number and stays below the count: 200 samples give index
    // 198, the second slowest. With no samples the p99 is 0.
    return new Measured(count / clock.Elapsed.TotalSeconds, sorted.Count == 0 ? 0 : sorted[(int)(sorted.Count * 0.99)]);
}

static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
    new(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));

static Task<HttpResponseMessage> PostAsync(HttpClient http, string path, params (string Name, string Value)[] fields) =>
    http.PostAsync(path, Form(fields));

record struct Measured(double Rate, double P99);
