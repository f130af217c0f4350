/*
 * Runs several server instances on one PostgreSQL database, acts through one of them and checks
 * the result through another. Each test starts its own InstanceGroup and disposes it at the end,
 * so no database or media folder passes from one test to the next. Requests go over HTTP through
 * the group's clients; where a test needs the server's own services, it takes them from a scope of
 * the chosen instance. The push tests keep a stream open on instance 0 and read its events, in
 * order, from a channel.
 */
using System.Net;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Zentra.Server.Features;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Push;
using Zentra.Server.Infrastructure.Seed;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.ScaleOut;

/// <summary>
/// Three instances of one deployment on one PostgreSQL database: what one instance does, every other one sees
/// (media, download addresses, push broadcasts and topic changes, rate limits).
/// </summary>
public sealed class SharedDeploymentTests
{
    /// <summary>
    /// Three attempts per target, in a window of an hour so that it can't end during the test. The
    /// address limit is set far above the six attempts made, as they come from one loopback address
    /// and must be stopped by the first limit alone.
    /// </summary>
    private static readonly Dictionary<string, string?> SmallLimits = new()
    {
        ["Zentra:SignInLimit:PermitLimit"] = "3", ["Zentra:SignInLimit:WindowSeconds"] = "3600",
        ["Zentra:SignInAddressLimit:PermitLimit"] = "1000",
    };

    [PostgresFact]
    public async Task AMediaFileAddedThroughOneInstanceDownloadsWithItsAddressThroughEveryInstance()
    {
        await using var group = await InstanceGroup.StartAsync(3);
        string photo = Path.Combine(ContentSeeder.DefaultSeedDir, "assets", "thumbnails", "sora-gnmn-normal-002.png");
        string fileId;
        await using (var scope = group.Apps[0].Services.CreateAsyncScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
            var asset = await scope.ServiceProvider.GetRequiredService<ContentSeeder>().AddAssetAsync("added-later", "thumbnail", photo, DateTime.UtcNow, default);
            await db.SaveChangesAsync();
            fileId = asset!.FileId;
        }
        string url = (await group.Clients[0].GetAsync("/api/v1/media/clientasset?name=added-later&tag=thumbnail")).Ok().GetProperty("url").GetString()!;
        Assert.Contains(fileId, url);
        using var http = new HttpClient();
        byte[] expected = await File.ReadAllBytesAsync(photo);
        // Only scheme, host and port are exchanged; path and query stay as instance 0 made them.
        // That works because SharedSettings gives the instances one MediaUrlKey and one media
        // folder.
        foreach (string baseUrl in group.BaseUrls)
        {
            // The address made by the first instance, asked of each one.
            string there = baseUrl + new Uri(url).PathAndQuery;
            Assert.Equal(expected, await http.GetByteArrayAsync(there));
        }
    }

    [PostgresFact]
    public async Task BroadcastsDirectMessagesAndTopicChangesOnAnyInstanceReachAStreamOnAnother()
    {
        await using var group = await InstanceGroup.StartAsync(3);
        string registration = (await group.Clients[0].PostAsync("/api/v1/push/register")).Ok().GetProperty("registrationToken").GetString()!;
        // With the client's own timeout switched off, this token is what bounds the test: a
        // message that doesn't arrive ends it after 30 seconds.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var events = Channel.CreateUnbounded<(string Event, string Data)>();
        using var stream = await http.GetStreamAsync($"{group.BaseUrls[0]}/api/v1/push/stream?registrationToken={registration}&topics=alpha", cts.Token);
        // Left running beside the test. When the stream ends or the token is cancelled it
        // completes the channel, so a waiting read fails instead of hanging.
        _ = EventStream.ReadAsync(stream, events.Writer, cts.Token);
        // Waits until the stream is up before anything is sent, and takes this event out of the
        // channel so that NextVoiceAsync finds messages only.
        Assert.Equal("ready", (await events.Reader.ReadAsync(cts.Token)).Event);

        // Takes exactly the next event and skips nothing, so an unwanted message fails the
        // assertion that follows.
        async Task<string> NextVoiceAsync()
        {
            var (name, data) = await events.Reader.ReadAsync(cts.Token);
            Assert.Equal("message", name);
            using var message = JsonDocument.Parse(data);
            return message.RootElement.GetProperty("data").GetProperty("voiceFileName").GetString()!;
        }
        // Calls the push code directly with the database and hub of the given instance. Without a
        // registrationId the message goes out by topic.
        Task SendAsync(int instance, string topic, string voice, string? registrationId = null) => WithDbAsync(group, instance, db =>
            PushApi.SendAsync(db, group.Service<PushHub>(instance), TimeProvider.System, topic, voice, "", registrationId, default));

        await SendAsync(1, "alpha", "noti-from-b");
        Assert.Equal("noti-from-b", await NextVoiceAsync());

        // Topics changed through other instances than the stream's.
        (await group.Clients[1].PostAsync("/api/v1/push/subscribe", null, ("registrationToken", registration), ("topic", "beta"))).Ok();
        (await group.Clients[2].PostAsync("/api/v1/push/unsubscribe", null, ("registrationToken", registration), ("topic", "alpha"))).Ok();
        // Absence is shown by order, without a wait: were alpha still subscribed, this message
        // would come first and the next read would return noti-removed-topic instead of
        // noti-added-topic.
        await SendAsync(2, "alpha", "noti-removed-topic");
        await SendAsync(2, "beta", "noti-added-topic");
        Assert.Equal("noti-added-topic", await NextVoiceAsync());

        // A direct message is addressed by the record's Id, not by the token the client holds. The
        // stream has no topic "anything", so only the Id can bring the message there.
        string registrationId = (await PushRegistrationIdAsync(group, registration))!;
        await SendAsync(1, "anything", "noti-direct", registrationId);
        Assert.Equal("noti-direct", await NextVoiceAsync());
    }

    /// <summary>
    /// Instance 0 holds the stream and instance 1 does the rest. The cut finds its targets by
    /// pg_stat_activity, which shows an idle session's last statement, here one starting with
    /// LISTEN; pg_backend_pid() spares the session running the query.
    /// </summary>
    [PostgresFact]
    public async Task AfterItsListeningConnectionBreaksAnInstanceCatchesUpOnBroadcastsAndTopicChanges()
    {
        await using var group = await InstanceGroup.StartAsync(2);
        string registration = (await group.Clients[0].PostAsync("/api/v1/push/register")).Ok().GetProperty("registrationToken").GetString()!;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var events = Channel.CreateUnbounded<(string Event, string Data)>();
        using var stream = await http.GetStreamAsync($"{group.BaseUrls[0]}/api/v1/push/stream?registrationToken={registration}&topics=alpha", cts.Token);
        _ = EventStream.ReadAsync(stream, events.Writer, cts.Token);
        Assert.Equal("ready", (await events.Reader.ReadAsync(cts.Token)).Event);

        // Every listening connection of the deployment is cut (as by a database restart or a dropped link).
        await WithDbAsync(group, 1, db => db.Database.ExecuteSqlRawAsync(
            "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND query LIKE 'LISTEN%' AND pid <> pg_backend_pid()"));
        // While it is cut, the topics change and a broadcast goes out through the other instance.
        (await group.Clients[1].PostAsync("/api/v1/push/subscribe", null, ("registrationToken", registration), ("topic", "beta"))).Ok();
        (await group.Clients[1].PostAsync("/api/v1/push/unsubscribe", null, ("registrationToken", registration), ("topic", "alpha"))).Ok();
        await WithDbAsync(group, 1, db => PushApi.SendAsync(db, group.Service<PushHub>(1), TimeProvider.System, "beta", "noti-while-cut", "", null, default));
        // Passes only if instance 0 learns of both the beta subscription and the message sent
        // after the cut; the wait may last for what remains of the 30 seconds.
        var (name, data) = await events.Reader.ReadAsync(cts.Token);
        Assert.Equal("message", name);
        Assert.Contains("noti-while-cut", data);

        // Sent before the beta message, so a lost unsubscribe would show up as noti-old-topic in
        // the next read.
        await WithDbAsync(group, 1, db => PushApi.SendAsync(db, group.Service<PushHub>(1), TimeProvider.System, "alpha", "noti-old-topic", "", null, default));
        await WithDbAsync(group, 1, db => PushApi.SendAsync(db, group.Service<PushHub>(1), TimeProvider.System, "beta", "noti-after", "", null, default));
        (name, data) = await events.Reader.ReadAsync(cts.Token);
        Assert.Contains("noti-after", data);
    }

    [PostgresFact]
    public async Task ARateLimitHoldsAtItsSettingOverEveryInstance()
    {
        await using var group = await InstanceGroup.StartAsync(3, SmallLimits);
        string email = Users.UniqueEmail();
        var statuses = new List<HttpStatusCode>();
        // Attempts go to instances 0, 1, 2, 0, 1, 2. If each instance counted alone, the fourth
        // would be only the second on instance 0 and still get 401; a shared count makes it the
        // fourth of three allowed, hence 429.
        for (int i = 0; i < 6; i++)
            statuses.Add((await group.Clients[i % 3].PostAsync("api/v1/auth/login", null, ("email", email), ("password", "guess-" + i))).Status);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 3), statuses.Take(3));
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3), statuses.Skip(3));
    }

    /// <summary>
    /// Gives each piece of work a fresh context, disposed once the work has finished.
    /// </summary>
    private static async Task WithDbAsync(InstanceGroup group, int instance, Func<ZentraDbContext, Task> work)
    {
        await using var scope = group.Apps[instance].Services.CreateAsyncScope();
        await work(scope.ServiceProvider.GetRequiredService<ZentraDbContext>());
    }

    /// <summary>
    /// Returns null when no registration has this token.
    /// </summary>
    private static async Task<string?> PushRegistrationIdAsync(InstanceGroup group, string token)
    {
        await using var scope = group.Apps[0].Services.CreateAsyncScope();
        return (await PushApi.FindRegistrationAsync(scope.ServiceProvider.GetRequiredService<ZentraDbContext>(), token, default))?.Id;
    }
}
