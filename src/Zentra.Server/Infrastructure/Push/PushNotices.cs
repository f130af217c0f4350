using Microsoft.EntityFrameworkCore;

namespace Zentra.Server.Infrastructure.Push;

/// <summary>
/// What one instance tells the others through PostgreSQL's NOTIFY: a broadcast record was written, or a
/// registration's topics changed. Sent on the writer's own connection, so inside a transaction it goes out at
/// commit, never for a write that was rolled back. On SQLite there is nobody to tell: the hub polls the file.
/// </summary>
public static class PushNotices
{
    /// <summary>Channel of "a broadcast record was written"; the payload is empty.</summary>
    public const string BroadcastChannel = "zentra_push";

    /// <summary>Channel of topic changes; the payload is "registration id, newline, topic, newline, 1 or 0".</summary>
    public const string TopicChannel = "zentra_push_topic";

    public static async Task BroadcastWrittenAsync(ZentraDbContext db, CancellationToken ct)
    {
        if (db.Database.IsNpgsql()) await db.Database.ExecuteSqlAsync($"SELECT pg_notify({BroadcastChannel}, '')", ct);
    }

    public static async Task TopicChangedAsync(ZentraDbContext db, string registrationId, string topic, bool subscribed, CancellationToken ct)
    {
        if (db.Database.IsNpgsql())
            await db.Database.ExecuteSqlAsync($"SELECT pg_notify({TopicChannel}, {TopicPayload(registrationId, topic, subscribed)})", ct);
    }

    public static string TopicPayload(string registrationId, string topic, bool subscribed) => $"{registrationId}\n{topic}\n{(subscribed ? 1 : 0)}";

    /// <summary>Reads a topic change's payload; false for one not made by <see cref="TopicPayload"/>.</summary>
    public static bool TryReadTopic(string payload, out string registrationId, out string topic, out bool subscribed)
    {
        string[] parts = payload.Split('\n');
        (registrationId, topic, subscribed) = parts.Length == 3 ? (parts[0], parts[1], parts[2] == "1") : ("", "", false);
        return parts.Length == 3 && parts[2] is "0" or "1";
    }
}
