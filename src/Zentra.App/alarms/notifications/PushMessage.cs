namespace Zentra.App.Alarms.Notifications;

/// <summary>One received push message: who sent it, its identifier and its data pairs (may be empty).</summary>
/// <param name="From">The sender: the topic, for topic messages.</param>
/// <param name="MessageId">The service's identifier of the message.</param>
/// <param name="Data">The data pairs, in the order they arrived.</param>
public sealed record PushMessage(string From, string MessageId, IReadOnlyList<KeyValuePair<string, string>> Data)
{
    /// <summary>The value of a data key, or null.</summary>
    public string? Get(string key)
    {
        foreach (var (k, v) in Data)
            if (string.Equals(k, key, StringComparison.Ordinal)) return v;
        return null;
    }
}
