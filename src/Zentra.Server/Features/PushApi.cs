using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Http;
using Zentra.Server.Infrastructure.Push;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.Server.Features;

/// <summary>
/// Push messages: a registration token per client, topic subscriptions, the server-sent-events channel that
/// delivers data messages ("voiceFileName", "alarmID"), and the catch-up list of recent broadcast records.
/// </summary>
public static class PushApi
{
    public static IEndpointRouteBuilder MapPushApi(this IEndpointRouteBuilder app)
    {
        app.MapGetAndHead("/api/v1/remotenotification/records", Records);
        var push = app.MapGroup("/api/v1/push");
        push.MapPost("/register", Register);
        push.MapPost("/subscribe", (HttpRequest r, ZentraDbContext db, PushHub hub) => SetSubscription(r, db, hub, true));
        push.MapPost("/unsubscribe", (HttpRequest r, ZentraDbContext db, PushHub hub) => SetSubscription(r, db, hub, false));
        push.MapGet("/stream", Stream);
        return app;
    }

    /// <summary>Broadcast records of a topic, newest first, no older than the configured age.</summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> Records(HttpRequest request, ZentraDbContext db, ServerSettings settings, TimeProvider time)
    {
        string topic = request.Query["topic"].ToString();
        var since = time.GetUtcNow().UtcDateTime.AddHours(-settings.BroadcastRecordMaxAgeHours);
        var records = await db.Broadcasts.AsNoTracking()
            .Where(b => b.Topic == topic && b.RegistrationId == null && b.CreatedOn >= since)
            .OrderByDescending(b => b.Id).Take(20).ToListAsync(request.HttpContext.RequestAborted);
        return Api.Ok(new
        {
            records = records.Select(b => new
            {
                id = b.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                topic = b.Topic,
                payload = PushHub.ToMessage(b).Data,
                createdOn = WireModels.Time(b.CreatedOn),
            }),
        });
    }

    /// <summary>Gives a client its registration token (or confirms the one it sends); tied to the session's user when there is one.</summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> Register(HttpRequest request, ZentraDbContext db, TimeProvider time)
    {
        var form = await Form.ReadAsync(request);
        var ct = request.HttpContext.RequestAborted;
        var now = time.GetUtcNow().UtcDateTime;
        var current = await SessionCheck.ResolveAsync(request.HttpContext);
        string token = form["registrationToken"];
        var registration = token.Length == 0 ? null : await FindAsync(db, token, ct);
        if (registration is null)
        {
            token = Tokens.NewToken();
            registration = new PushRegistration { TokenHash = Tokens.Hash(token), CreatedOn = now };
            db.PushRegistrations.Add(registration);
        }
        registration.LastSeenOn = now;
        registration.UserId = current?.User.Id ?? registration.UserId;
        await db.SaveChangesAsync(ct);
        return Api.Ok(new { registrationToken = token });
    }

    public static async Task<JsonHttpResult<ApiEnvelope>> SetSubscription(HttpRequest request, ZentraDbContext db, PushHub hub, bool subscribe)
    {
        var form = await Form.ReadAsync(request);
        var ct = request.HttpContext.RequestAborted;
        var registration = await FindAsync(db, form["registrationToken"], ct);
        if (registration is null) return Api.Error(ApiErrors.NotFound.WithMessage("Unknown registration token"));
        string topic = form["topic"];
        if (!ValidTopic(topic)) return Api.Error(ApiErrors.InvalidInput.WithMessage("Invalid topic"));
        var existing = await db.PushSubscriptions.FirstOrDefaultAsync(s => s.RegistrationId == registration.Id && s.Topic == topic, ct);
        if (subscribe && existing is null) db.PushSubscriptions.Add(new PushSubscription { RegistrationId = registration.Id, Topic = topic });
        if (!subscribe && existing is not null) db.PushSubscriptions.Remove(existing);
        try { await db.SaveChangesAsync(ct); }
        catch (DbUpdateException e) when (DatabaseFailures.IsDuplicate(e)) { /* subscribed twice at once: the row is there */ }
        hub.SetTopic(registration.Id, topic, subscribe);
        // The registration's channel may be open on another instance.
        await PushNotices.TopicChangedAsync(db, registration.Id, topic, subscribe, ct);
        return Api.Ok(new { topic, subscribed = subscribe });
    }

    /// <summary>How long a standard client waits before it reconnects a dropped channel (the "retry" field).</summary>
    public const int ReconnectMilliseconds = 3000;

    /// <summary>How many missed records one read of the record list replays; the replay reads page after page.</summary>
    public const int ReplayPageSize = 100;

    /// <summary>
    /// The server-sent-events channel of a registration ("registrationToken"; "topics" = comma-separated topics to
    /// subscribe as well). Sends "ready" first, then one "message" event per data message, and a comment line
    /// every 15 seconds so idle connections stay open.
    /// </summary>
    /// <remarks>
    /// Nothing is lost across a reconnect: "ready" carries the channel's position as its id (the id of the message
    /// the client resumes after), and a client that comes back with that or any later id in "Last-Event-ID" first
    /// gets every record it missed that is still kept (the catch-up age), oldest first and read in pages, then the
    /// live ones, each exactly once. There is therefore no gap signal. An id the record list never reached (a
    /// reset database) is treated as no id. A channel that falls behind its live queue reads back the same way.
    /// </remarks>
    public static async Task<Results<EmptyHttpResult, JsonHttpResult<ApiEnvelope>>> Stream(HttpContext http, ZentraDbContext db, PushHub hub,
        IHostApplicationLifetime lifetime, ServerSettings settings, TimeProvider time)
    {
        // Ends with the client or with the server's shutdown, whichever comes first.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
        var ct = linked.Token;
        var registration = await FindAsync(db, http.Request.Query["registrationToken"].ToString(), ct);
        if (registration is null) return Api.Error(ApiErrors.NotFound.WithMessage("Unknown registration token"));
        foreach (string topic in http.Request.Query["topics"].ToString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!ValidTopic(topic)) return Api.Error(ApiErrors.InvalidInput.WithMessage("Invalid topic"));
            if (!await db.PushSubscriptions.AnyAsync(s => s.RegistrationId == registration.Id && s.Topic == topic, ct))
                db.PushSubscriptions.Add(new PushSubscription { RegistrationId = registration.Id, Topic = topic });
        }
        // A subscribe of the same topic racing this stream may have written the row first; it is there either way.
        try { await db.SaveChangesAsync(ct); }
        catch (DbUpdateException e) when (DatabaseFailures.IsDuplicate(e)) { db.ChangeTracker.Clear(); }
        var topics = await db.PushSubscriptions.Where(s => s.RegistrationId == registration.Id).Select(s => s.Topic).ToListAsync(ct);
        await hub.WaitReadyAsync(ct);

        // The queue is open before the position is read, so every record after the position reaches this channel
        // through the queue or through the replay below (both, at worst: the replay's last id filters the queue).
        // Without a usable resume point the position is the newest record: the hub may not have read it yet, and a
        // record written before the client came is not news to it.
        var (id, listener) = hub.Open(registration.Id, topics);
        try
        {
            long newest = await db.Broadcasts.MaxAsync(b => (long?)b.Id, ct) ?? 0;
            long lastSent = long.TryParse(http.Request.Headers["Last-Event-ID"].ToString(), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out long lastSeen) && lastSeen <= newest ? lastSeen : Math.Max(newest, hub.Position);
            http.Response.Headers.ContentType = "text/event-stream";
            http.Response.Headers.CacheControl = "no-cache";
            http.Response.Headers["X-Accel-Buffering"] = "no";
            string ready = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"retry: {ReconnectMilliseconds}\nid: {lastSent}\nevent: ready\ndata: {JsonSerializer.Serialize(new { topics })}\n\n");
            await http.Response.WriteAsync(ready, ct);
            lastSent = await ReplayAsync(http, db, registration.Id, topics, lastSent, settings, time, ct);
            await http.Response.Body.FlushAsync(ct);
            while (!ct.IsCancellationRequested)
            {
                using var beat = CancellationTokenSource.CreateLinkedTokenSource(ct);
                beat.CancelAfter(TimeSpan.FromSeconds(15));
                try
                {
                    var message = await listener.Queue.Reader.ReadAsync(beat.Token);
                    if (listener.TakeOverflow()) lastSent = await ReplayAsync(http, db, registration.Id, [.. listener.Topics.Keys], lastSent, settings, time, ct);
                    long messageId = long.Parse(message.Id, System.Globalization.CultureInfo.InvariantCulture);
                    if (messageId > lastSent)
                    {
                        await WriteMessageAsync(http, message, ct);
                        lastSent = messageId;
                    }
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    await http.Response.WriteAsync(": keep-alive\n\n", ct);
                }
                await http.Response.Body.FlushAsync(ct);
            }
        }
        catch (OperationCanceledException) { /* the client went away */ }
        catch (IOException) { /* the connection broke */ }
        finally
        {
            hub.Close(id);
        }
        return TypedResults.Empty;
    }

    /// <summary>Writes every kept record of this channel after <paramref name="after"/>, page by page; the last id written.</summary>
    private static async Task<long> ReplayAsync(HttpContext http, ZentraDbContext db, string registrationId, List<string> topics, long after,
        ServerSettings settings, TimeProvider time, CancellationToken ct)
    {
        var since = time.GetUtcNow().UtcDateTime.AddHours(-settings.BroadcastRecordMaxAgeHours);
        while (true)
        {
            long from = after;
            var page = await db.Broadcasts.AsNoTracking()
                .Where(b => b.Id > from && b.CreatedOn >= since && (b.RegistrationId == registrationId || (b.RegistrationId == null && topics.Contains(b.Topic))))
                .OrderBy(b => b.Id).Take(ReplayPageSize).ToListAsync(ct);
            foreach (var b in page)
            {
                await WriteMessageAsync(http, PushHub.ToMessage(b), ct);
                after = b.Id;
            }
            if (page.Count < ReplayPageSize) return after;
            await http.Response.Body.FlushAsync(ct);
        }
    }

    private static Task WriteMessageAsync(HttpContext http, PushMessage message, CancellationToken ct) =>
        http.Response.WriteAsync($"id: {message.Id}\nevent: message\ndata: {JsonSerializer.Serialize(message)}\n\n", ct);

    /// <summary>Adds a broadcast record; open channels of this server get it at once, other instances when told
    /// (PostgreSQL) or at their next poll (SQLite).</summary>
    public static async Task<Broadcast> SendAsync(ZentraDbContext db, PushHub? hub, TimeProvider time, string topic, string voiceFileName, string alarmId, string? registrationId, CancellationToken ct)
    {
        var broadcast = new Broadcast
        {
            Topic = topic, VoiceFileName = voiceFileName, AlarmId = alarmId, RegistrationId = registrationId,
            CreatedOn = time.GetUtcNow().UtcDateTime,
        };
        db.Broadcasts.Add(broadcast);
        await db.SaveChangesAsync(ct);
        await PushNotices.BroadcastWrittenAsync(db, ct);
        hub?.Wake();
        return broadcast;
    }

    public static async Task<PushRegistration?> FindRegistrationAsync(ZentraDbContext db, string token, CancellationToken ct) =>
        await FindAsync(db, token, ct);

    private static async Task<PushRegistration?> FindAsync(ZentraDbContext db, string token, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token)) return null;
        string hash = Tokens.Hash(token);
        return await db.PushRegistrations.FirstOrDefaultAsync(r => r.TokenHash == hash, ct);
    }

    private static bool ValidTopic(string topic) =>
        topic.Length is > 0 and <= 128 && topic.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
}
