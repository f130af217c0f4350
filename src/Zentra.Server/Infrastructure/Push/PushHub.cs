using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using Npgsql;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Push;

/// <summary>
/// Delivers broadcast records to the open push channels of this server. Records are read from the database, so a
/// broadcast written by the admin command or by another server instance reaches every channel too. On PostgreSQL
/// the hub listens for <see cref="PushNotices"/> and reads only when told (records and topic changes of any
/// instance arrive within milliseconds, and an idle hub does nothing); on SQLite it polls, or is woken by a watch
/// on the database file.
/// </summary>
public sealed class PushHub(IServiceScopeFactory scopes, ServerSettings settings, ILogger<PushHub> logger) : BackgroundService
{
    private readonly ConcurrentDictionary<Guid, Listener> mListeners = new();
    private readonly SemaphoreSlim mWake = new(0);
    private long mLastId = -1;

    /// <summary>
    /// An open channel: its registration, topics and queue of messages. A channel that falls behind by more than
    /// the queue holds loses the oldest queued messages and is marked <see cref="Overflowed"/>, so that it reads
    /// what it lost back from the record list.
    /// </summary>
    public sealed class Listener
    {
        private int mOverflowed;

        public Listener(string registrationId, IEnumerable<string> topics)
        {
            RegistrationId = registrationId;
            Topics = new(topics.Select(t => KeyValuePair.Create(t, true)));
            Queue = Channel.CreateBounded<PushMessage>(new BoundedChannelOptions(256) { FullMode = BoundedChannelFullMode.DropOldest },
                _ => Interlocked.Exchange(ref mOverflowed, 1));
        }

        public string RegistrationId { get; }
        public ConcurrentDictionary<string, bool> Topics { get; }
        public Channel<PushMessage> Queue { get; }

        /// <summary>True once after the queue dropped a message; reading it clears the mark.</summary>
        public bool TakeOverflow() => Interlocked.Exchange(ref mOverflowed, 0) == 1;
    }

    public (Guid Id, Listener Listener) Open(string registrationId, IEnumerable<string> topics)
    {
        var id = Guid.NewGuid();
        var listener = new Listener(registrationId, topics);
        mListeners[id] = listener;
        return (id, listener);
    }

    public void Close(Guid id) => mListeners.TryRemove(id, out _);

    /// <summary>Changes the topics of this registration's open channels (after subscribe or unsubscribe).</summary>
    public void SetTopic(string registrationId, string topic, bool subscribed)
    {
        foreach (var l in mListeners.Values.Where(l => l.RegistrationId == registrationId))
            if (subscribed) l.Topics[topic] = true; else l.Topics.TryRemove(topic, out _);
    }

    /// <summary>
    /// The id of the newest record handed to the open channels: a channel opened now gets every record after it
    /// (through its queue, or from the record list when it reads them back).
    /// </summary>
    public long Position => Math.Max(0, Interlocked.Read(ref mLastId));

    /// <summary>Looks for new records now instead of at the next poll.</summary>
    public void Wake() => mWake.Release();

    /// <summary>Waits (at most 10 s) until the hub has started and knows where the record list ends.</summary>
    public async Task WaitReadyAsync(CancellationToken ct)
    {
        for (int i = 0; i < 500 && Interlocked.Read(ref mLastId) < 0; i++) await Task.Delay(20, ct);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        string connection = DatabaseOptions.ConnectionOf(settings);
        bool told = DatabaseOptions.IsPostgres(connection);
        var listening = told ? ListenAsync(connection, stoppingToken) : Task.CompletedTask;
        // Told of every write, the hub needs no poll; the listener wakes it after each (re)connect as well.
        var poll = told ? Timeout.InfiniteTimeSpan : TimeSpan.FromMilliseconds(Math.Max(50, settings.PushPollMilliseconds));
        await DeliverLoopAsync(poll, stoppingToken);
        try { await listening; }
        catch (OperationCanceledException) { /* stopping */ }
    }

    private async Task DeliverLoopAsync(TimeSpan poll, CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await DeliverNewAsync(stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { break; }
            catch (Exception e)
            {
                logger.LogWarning("Push delivery failed, retrying: {Error}", e.Message);
            }
            try { await mWake.WaitAsync(poll, stoppingToken); }
            catch (OperationCanceledException) { break; }
        }
    }

    /// <summary>
    /// Holds one connection (outside the pool) listening to both channels, and opens it again when it breaks. After
    /// each connect the hub reads the records and the open channels' topics afresh, for what it may have missed.
    /// </summary>
    private async Task ListenAsync(string connection, CancellationToken ct)
    {
        var builder = new NpgsqlConnectionStringBuilder(connection) { Pooling = false, KeepAlive = 30 };
        var retry = TimeSpan.FromSeconds(1);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var conn = new NpgsqlConnection(builder.ConnectionString);
                conn.Notification += (_, e) => OnNotice(e.Channel, e.Payload);
                await conn.OpenAsync(ct);
                await using (var listen = new NpgsqlCommand($"LISTEN {PushNotices.BroadcastChannel}; LISTEN {PushNotices.TopicChannel}", conn))
                    await listen.ExecuteNonQueryAsync(ct);
                await RefreshTopicsAsync(ct);
                Wake();
                retry = TimeSpan.FromSeconds(1);
                while (true) await conn.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                logger.LogWarning("Push notices from other instances are interrupted, reconnecting in {Seconds} s: {Error}", retry.TotalSeconds, e.Message);
            }
            await Task.Delay(retry, ct);
            retry = TimeSpan.FromSeconds(Math.Min(30, retry.TotalSeconds * 2));
        }
    }

    private void OnNotice(string channel, string payload)
    {
        if (channel == PushNotices.BroadcastChannel) Wake();
        else if (channel == PushNotices.TopicChannel && PushNotices.TryReadTopic(payload, out string registrationId, out string topic, out bool subscribed))
            SetTopic(registrationId, topic, subscribed);
    }

    /// <summary>Reads the topics of every open channel from the database (after notices may have been missed).</summary>
    private async Task RefreshTopicsAsync(CancellationToken ct)
    {
        var open = mListeners.Values.ToList();
        if (open.Count == 0) return;
        var ids = open.Select(l => l.RegistrationId).Distinct().ToList();
        await using var scope = scopes.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
        var rows = await db.PushSubscriptions.AsNoTracking().Where(s => ids.Contains(s.RegistrationId)).Select(s => new { s.RegistrationId, s.Topic }).ToListAsync(ct);
        foreach (var l in open)
        {
            var topics = rows.Where(r => r.RegistrationId == l.RegistrationId).Select(r => r.Topic).ToHashSet();
            foreach (string gone in l.Topics.Keys.Where(t => !topics.Contains(t))) l.Topics.TryRemove(gone, out _);
            foreach (string topic in topics) l.Topics[topic] = true;
        }
    }

    private async Task DeliverNewAsync(CancellationToken ct)
    {
        await using var scope = scopes.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
        if (mLastId < 0)
        {
            // Only records written after start are pushed; older ones are for the catch-up request.
            long last = await db.Broadcasts.MaxAsync(b => (long?)b.Id, ct) ?? 0;
            Interlocked.Exchange(ref mLastId, last);
            return;
        }
        var fresh = await db.Broadcasts.Where(b => b.Id > mLastId).OrderBy(b => b.Id).Take(500).ToListAsync(ct);
        foreach (var b in fresh)
        {
            var message = ToMessage(b);
            foreach (var l in mListeners.Values)
                if (b.RegistrationId is not null ? l.RegistrationId == b.RegistrationId : l.Topics.ContainsKey(b.Topic))
                    l.Queue.Writer.TryWrite(message);
            Interlocked.Exchange(ref mLastId, b.Id);
        }
    }

    public static PushMessage ToMessage(Broadcast b)
    {
        var data = new Dictionary<string, string>();
        if (!string.IsNullOrEmpty(b.VoiceFileName)) data["voiceFileName"] = b.VoiceFileName;
        if (!string.IsNullOrEmpty(b.AlarmId)) data["alarmID"] = b.AlarmId;
        return new PushMessage(b.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), b.Topic, data, Features.WireModels.Time(b.CreatedOn));
    }
}
