using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Features;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Push;

namespace Zentra.Server.Operations;

/// <summary>Sends calls to apps (to topics or to one registration) for the console and the admin command alike.</summary>
public sealed class BroadcastSender(ZentraDbContext db, AuditLog audit, TimeProvider time, PushHub? hub = null)
{
    /// <summary>The topics every app listens on for calls, used when none is named.</summary>
    public static readonly IReadOnlyList<string> DefaultTopics = ["broadcastVideoCall", "testAndroid"];

    /// <summary>One sent broadcast and how many registrations it was addressed to.</summary>
    public sealed record Sent(Broadcast Broadcast, int Apps);

    /// <summary>
    /// Sends one broadcast per topic (or one to the registration of <paramref name="registrationToken"/>). The clip is
    /// a card key or a notification video's name; one the catalogue does not hold is refused, since it would ring
    /// an empty call.
    /// </summary>
    public async Task<List<Sent>> SendAsync(string actor, string voice, string alarmId, IReadOnlyList<string> topics, string? registrationToken, CancellationToken ct)
    {
        voice = voice.Trim();
        alarmId = alarmId.Trim();
        if (voice.Length == 0 && alarmId.Length == 0) throw new OperationRefusedException("a broadcast needs a clip or an alarm id");
        if (alarmId.Length > 0 && !int.TryParse(alarmId, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _))
            throw new OperationRefusedException("the alarm id is a number");
        if (voice.Length > 0) await CheckClipAsync(voice, ct);
        string? registrationId = null;
        if (registrationToken is not null)
            registrationId = (await PushApi.FindRegistrationAsync(db, registrationToken, ct))?.Id ?? throw new OperationRefusedException("unknown registration token");
        foreach (string topic in topics)
            if (topic.Length is 0 or > 128 || !topic.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                throw new OperationRefusedException($"the topic '{topic}' is not a topic name (letters, digits, - _ . only)");
        if (topics.Count == 0) topics = registrationId is null ? DefaultTopics : ["direct"];

        var sent = new List<Sent>();
        foreach (string topic in topics)
        {
            int apps = registrationId is not null ? 1 : await db.PushSubscriptions.CountAsync(s => s.Topic == topic, ct);
            var broadcast = await PushApi.SendAsync(db, hub, time, topic, voice, alarmId, registrationId, ct);
            db.BroadcastReach.Add(new BroadcastReach { BroadcastId = broadcast.Id, Apps = apps });
            audit.Add(actor, "broadcast.send", registrationId is null ? "topic " + topic : "one registration", null,
                new { broadcast = broadcast.Id, topic, voiceFileName = voice, alarmId, apps });
            await db.SaveChangesAsync(ct);
            sent.Add(new Sent(broadcast, apps));
        }
        return sent;
    }

    /// <summary>The clips a broadcast can ring: every card key and every notification video's name.</summary>
    public async Task<List<string>> ClipsAsync(CancellationToken ct)
    {
        var videos = await db.MediaFiles.AsNoTracking().Where(m => m.Kind == "video" && m.Name.Contains("noti")).Select(m => m.Name).Distinct().ToListAsync(ct);
        var cards = await db.Items.AsNoTracking().OrderBy(i => i.Key).Select(i => i.Key).ToListAsync(ct);
        return [.. videos.Order(StringComparer.Ordinal), .. cards];
    }

    /// <summary>Past broadcasts to topics, newest first, with how many apps each was addressed to (0 when unknown).</summary>
    public async Task<List<Sent>> NewestAsync(int limit, CancellationToken ct)
    {
        var rows = await db.Broadcasts.AsNoTracking().OrderByDescending(b => b.Id).Take(limit).ToListAsync(ct);
        var ids = rows.Select(b => b.Id).ToList();
        var reach = await db.BroadcastReach.AsNoTracking().Where(r => ids.Contains(r.BroadcastId)).ToDictionaryAsync(r => r.BroadcastId, r => r.Apps, ct);
        return rows.Select(b => new Sent(b, reach.GetValueOrDefault(b.Id))).ToList();
    }

    // The app rings a clip by name: a card's key, or a notification video's name (one containing "noti", which the app
    // fetches as a video only).
    private async Task CheckClipAsync(string voice, CancellationToken ct)
    {
        if (voice.Contains("noti", StringComparison.Ordinal))
        {
            if (!await db.MediaFiles.AnyAsync(m => m.Kind == "video" && m.Name == voice, ct))
                throw new OperationRefusedException($"the catalogue holds no notification video named '{voice}'");
            return;
        }
        if (!await db.Items.AnyAsync(i => i.Key == voice, ct))
            throw new OperationRefusedException($"the catalogue holds no card '{voice}'; the clip is a card key such as mira-dawn-normal-001 or a notification video's name");
    }
}
