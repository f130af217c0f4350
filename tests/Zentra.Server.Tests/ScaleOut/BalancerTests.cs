/*
 * Checks what holds only when separate server processes act as one: media addresses, topic
 * subscriptions, broadcasts, rate limits and mails. The deployment is already running and is found
 * through environment variables; without the balancer's address BalancerFact skips each test.
 * Requests go through the balancer when any instance may answer, and to a named instance when it
 * matters which one does. Some tests also write to the shared database themselves, through Context
 * or AdminCommand. Measured rates and delays go to a file through Figure and do not decide whether
 * a test passes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Admin;
using Zentra.Server.Features;
using Zentra.Server.Infrastructure;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.ScaleOut;

/// <summary>
/// The cross-instance checks of a deployment: separate server processes on one PostgreSQL database and one bucket,
/// behind haproxy's round robin, started by tools/scale-out-test.sh. Figures (push delivery across instances, reads
/// and draws per second) are written to ZENTRA_SCALE_FIGURES for the script to print; none is asserted.
/// </summary>
public sealed class BalancerTests
{
    // The script starts the instances with these limits (and high per-address ones, since every request here comes
    // from one address).
    public const int SignInLimit = 4, ResetLimit = 3, RedeemLimit = 4;

    /// <summary>
    /// An unset variable reads as "", so nothing throws here: Instances is then an empty array and
    /// Figure writes nothing.
    /// </summary>
    private static string Env(string name) => Environment.GetEnvironmentVariable(name) ?? "";
    private static string Balancer => Env("ZENTRA_SCALE_BALANCER");
    private static string[] Instances => Env("ZENTRA_SCALE_INSTANCES").Split(',', StringSplitOptions.RemoveEmptyEntries);
    private static string Database => Env("ZENTRA_SCALE_DB");

    /// <summary>
    /// Appends, so the figures of several tests collect in one file in the order they are measured.
    /// </summary>
    private static void Figure(string line)
    {
        string path = Env("ZENTRA_SCALE_FIGURES");
        if (path.Length > 0) File.AppendAllText(path, line + "\n");
    }

    [BalancerFact]
    public async Task ACardAddedThroughOneInstanceDownloadsThroughEveryInstanceWithAnAddressFromAnyOfThem()
    {
        string card = Env("ZENTRA_SCALE_CARD");
        using var http = new HttpClient();
        byte[]? first = null;
        // Each instance hands out an address, and that address is tried on each instance and on
        // the balancer: with three instances, 3 x 4 = 12 downloads.
        foreach (string maker in Instances)
        {
            using var client = new ApiClient(maker);
            string url = (await client.GetAsync($"/api/v1/media/clientasset?name={card}&tag=thumbnail")).Ok().GetProperty("url").GetString()!;
            foreach (string server in Instances.Append(Balancer))
            {
                // Keeps only the path and query of the address and puts another server in front.
                // PathAndQuery begins with a slash, so the configured addresses must not end with
                // one.
                byte[] bytes = await http.GetByteArrayAsync(server + new Uri(url).PathAndQuery);
                // The first download becomes the reference that the later ones must equal byte for
                // byte.
                first ??= bytes;
                Assert.Equal(first, bytes);
            }
        }
        // Also fails when no instance is configured, as the loops then never run and the reference
        // stays null.
        Assert.NotEmpty(first!);
    }

    [BalancerFact]
    public async Task TopicChangesAndBroadcastsReachStreamsOnEveryInstance()
    {
        using var balancer = new ApiClient(Balancer);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var streams = new List<(string Registration, Channel<(string Event, string Data)> Events)>();
        // One stream is opened directly on each instance, while its registration is made through
        // the balancer and so possibly by another instance.
        foreach (string instance in Instances)
        {
            string registration = (await balancer.PostAsync("/api/v1/push/register")).Ok().GetProperty("registrationToken").GetString()!;
            var events = Channel.CreateUnbounded<(string Event, string Data)>();
            var stream = await http.GetStreamAsync($"{instance}/api/v1/push/stream?registrationToken={registration}&topics=scale-a", cts.Token);
            _ = EventStream.ReadAsync(stream, events.Writer, cts.Token);
            // Waiting for "ready" makes sure that the stream is open with its first topic before
            // the topics are changed under it.
            Assert.Equal("ready", (await events.Reader.ReadAsync(cts.Token)).Event);
            streams.Add((registration, events));
        }
        // Through the balancer, so the changes are made by instances other than the streams' own.
        foreach (var (registration, _) in streams)
        {
            (await balancer.PostAsync("/api/v1/push/subscribe", null, ("registrationToken", registration), ("topic", "scale-b"))).Ok();
            (await balancer.PostAsync("/api/v1/push/unsubscribe", null, ("registrationToken", registration), ("topic", "scale-a"))).Ok();
        }
        // The sends below pass null for the hub, so no server process is told of them by this
        // call; the instances have to learn of the message through the database.
        await using var db = Context();
        // The order matters: a stream that had not noticed the unsubscribe would get noti-removed
        // first and fail, and one that had not noticed the subscribe would not get noti-added at
        // all.
        await PushApi.SendAsync(db, null, TimeProvider.System, "scale-a", "noti-removed", "", null, default);
        await PushApi.SendAsync(db, null, TimeProvider.System, "scale-b", "noti-added", "", null, default);
        foreach (var (_, events) in streams) Assert.Equal("noti-added", await NextVoiceAsync(events, cts.Token));

        // Delivery time across instances: from the committed write to each stream's receipt.
        var delays = new List<double>();
        for (int i = 0; i < 40; i++)
        {
            await PushApi.SendAsync(db, null, TimeProvider.System, "scale-b", $"noti-{i:000}", "", null, default);
            // Taken after the write has returned, so the cost of writing is not part of the delay.
            // The streams are then read in turn, so each delay is at least as long as those read
            // before it in the same round.
            long sent = Stopwatch.GetTimestamp();
            foreach (var (_, events) in streams)
            {
                Assert.Equal($"noti-{i:000}", await NextVoiceAsync(events, cts.Token));
                delays.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            }
        }
        // The figures below index into sorted values: 40 rounds on three streams give 120 delays,
        // p50 is the one at index 60, and the last is the maximum.
        delays.Sort();
        Figure(string.Create(CultureInfo.InvariantCulture,
            $"push delivery across instances: p50 {delays[delays.Count / 2]:0.0} ms, max {delays[^1]:0.0} ms ({delays.Count} deliveries)"));
    }

    [BalancerFact]
    public async Task EachRateLimitHoldsAtItsSettingThroughTheBalancer()
    {
        using var balancer = new ApiClient(Balancer);
        var account = await balancer.RegisterAndLoginAsync();
        // Limits count per target: one e-mail for all the sign-ins, another for all the resets.
        string signIn = Users.UniqueEmail(), reset = Users.UniqueEmail();
        // The password or code changes with each attempt while the e-mail or account stays the
        // same, so only a count kept per target can reach the limit. Neither e-mail is registered
        // here.
        await AssertLimitAsync(SignInLimit, i => balancer.PostAsync("api/v1/auth/login", null, ("email", signIn), ("password", "guess-" + i)));
        await AssertLimitAsync(ResetLimit, _ => balancer.PostAsync("api/v1/auth/forgetPassword", null, ("email", reset)));
        await AssertLimitAsync(RedeemLimit, i => balancer.PostAsync("api/v1/redeemcode/redeem", account.Token, ("code", "GUESS" + i)));
    }

    /// <summary>
    /// Makes two attempts more than allowed, one after another: with a limit of 4, the first four
    /// may get any status but 429 and the last two must get 429. If three instances each kept their
    /// own count, round robin would give each of them two of the six, and none would be refused.
    /// </summary>
    private static async Task AssertLimitAsync(int limit, Func<int, Task<Reply>> attempt)
    {
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < limit + 2; i++) statuses.Add((await attempt(i)).Status);
        Assert.DoesNotContain(HttpStatusCode.TooManyRequests, statuses.Take(limit));
        Assert.Equal([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses.Skip(limit));
    }

    [BalancerFact]
    public async Task AResetMailIsSentOnce()
    {
        using var balancer = new ApiClient(Balancer);
        var account = await balancer.RegisterAndLoginAsync();
        (await balancer.PostAsync("api/v1/auth/forgetPassword", null, ("email", account.Email))).Ok();
        // Polls for up to 100 x 100 ms, about ten seconds, and stops at the first mail.
        int count = 0;
        for (int i = 0; i < 100 && count == 0; i++)
        {
            await Task.Delay(100);
            count = MailsTo(account.Email);
        }
        // The extra second gives a duplicate from another instance time to show up. If no mail
        // came at all, the assertion below fails with a count of 0.
        await Task.Delay(1000);
        Assert.Equal(1, MailsTo(account.Email));
    }

    /// <summary>
    /// Compares the whole trimmed header line, so a longer address that contains this one does not
    /// count. The log file must exist, as reading a missing one throws.
    /// </summary>
    private static int MailsTo(string email) =>
        File.ReadLines(Env("ZENTRA_SCALE_MAIL_LOG")).Count(l => l.Trim().Equals("To: " + email, StringComparison.OrdinalIgnoreCase));

    [BalancerFact]
    public async Task FiguresOfReadsAndDrawsWithOneAndThreeInstances()
    {
        // Both through the balancer, so its own cost is in both figures.
        foreach (var (label, target) in new[] { ("1 instance", Env("ZENTRA_SCALE_SINGLE")), ("3 instances", Balancer) })
        {
            double reads = await RateAsync(target, 32, client => client.GetAsync("/api/v1/items"));
            var drawers = await DrawersAsync(target, 16);
            // Each of the 16 clients draws on an account of its own, chosen by its index, so they
            // do not compete for one user's data.
            double draws = await RateAsync(target, drawers.Count, (client, i) =>
                client.PostAsync("/api/v1/userprofile/gachaponitem", drawers[i].Token, ("collectionID", drawers[i].Collection), ("gachaponKey", "gacha1")));
            Figure(string.Create(CultureInfo.InvariantCulture, $"{label}: {reads:0} reads/s (32 clients), {draws:0} draws/s (16 clients)"));
        }
    }

    private static Task<double> RateAsync(string target, int clients, Func<ApiClient, Task<Reply>> request) =>
        RateAsync(target, clients, (c, _) => request(c));

    /// <summary>Successful requests per second of <paramref name="clients"/> clients each sending one after another for five seconds.</summary>
    private static async Task<double> RateAsync(string target, int clients, Func<ApiClient, int, Task<Reply>> request)
    {
        // The deadline only stops new requests. One already under way is finished and counted, so
        // the run can last longer than five seconds.
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 5;
        int done = 0;
        var start = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            using var client = new ApiClient(target);
            // The clients' continuations may run on different threads, so the shared counter needs
            // Interlocked; a plain increment could lose counts.
            while (Stopwatch.GetTimestamp() < until)
                if ((await request(client, i)).Status == HttpStatusCode.OK) Interlocked.Increment(ref done);
        }));
        // Divides by the time really taken, not by five: 1000 successes in 5.2 seconds give about
        // 192 per second.
        return done / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>
    /// Prepares accounts for the draw measurement before its clock starts: each is registered
    /// through the target and then given gems by the admin command, directly in the shared
    /// database.
    /// </summary>
    private static async Task<List<(string Token, string Collection)>> DrawersAsync(string target, int count)
    {
        using var client = new ApiClient(target);
        // Takes the second collection listed, so the deployment must offer at least two.
        var collection = (await client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections")[1];
        string collectionId = collection.GetProperty("id").GetString()!;
        var drawers = new List<(string, string)>();
        string dataDir = Path.Combine(Path.GetTempPath(), "zentra-scale-admin", Guid.NewGuid().ToString("N"));
        try
        {
            for (int i = 0; i < count; i++)
            {
                var account = await client.RegisterAndLoginAsync();
                // RateAsync counts only OK answers, so an account that ran out of gems during the
                // run would lower the figure; hence the large grant.
                Assert.Equal(0, await AdminCommand.RunAsync(["grant-gems", "--data-dir", dataDir, "--db", Database, "--email", account.Email, "--gems", "1000000"],
                    TextWriter.Null, TextWriter.Null));
                drawers.Add((account.Token, collectionId));
            }
        }
        finally
        {
            // A missing folder also raises an IOException, so this clean-up cannot hide the error
            // that ended the loop.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
        return drawers;
    }

    /// <summary>
    /// Skips events of other types, such as "ready", and returns the voice name of the next
    /// message. It waits until one arrives, the token is cancelled or the channel is completed, and
    /// expects each message to carry a voice name.
    /// </summary>
    private static async Task<string> NextVoiceAsync(Channel<(string Event, string Data)> events, CancellationToken ct)
    {
        while (true)
        {
            var (name, data) = await events.Reader.ReadAsync(ct);
            if (name != "message") continue;
            using var message = JsonDocument.Parse(data);
            return message.RootElement.GetProperty("data").GetProperty("voiceFileName").GetString()!;
        }
    }

    /// <summary>
    /// Opens the same database that the instances use, so what is written through it is visible to
    /// all of them; the caller disposes it.
    /// </summary>
    private static PostgresZentraDbContext Context() =>
        new(new DbContextOptionsBuilder<PostgresZentraDbContext>().UseNpgsql(Database).Options);
}
