using System.Collections.Concurrent;

namespace Zentra.Server.Infrastructure;

/// <summary>
/// Keeps the serialized answers of the public catalogue reads for a short time (a setting; 0 turns it off).
/// Catalogue changes by the admin command or another instance show after at most that time.
/// </summary>
public sealed class ResponseCache(ServerSettings settings)
{
    private readonly ConcurrentDictionary<string, (byte[] Body, long Until)> mEntries = new();

    public async Task<byte[]> GetOrAddAsync(string key, Func<Task<byte[]>> build)
    {
        // A monotonic clock: the cache must not depend on wall-clock jumps.
        long now = Environment.TickCount64;
        if (mEntries.TryGetValue(key, out var entry) && entry.Until > now) return entry.Body;
        byte[] body = await build();
        if (settings.CatalogueCacheMilliseconds > 0) mEntries[key] = (body, now + settings.CatalogueCacheMilliseconds);
        return body;
    }

    public void Clear() => mEntries.Clear();
}
