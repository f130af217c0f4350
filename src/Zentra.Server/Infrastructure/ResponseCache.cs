using System.Collections.Concurrent;

namespace Zentra.Server.Infrastructure;

/// <summary>
/// Keeps the serialized answers of the public catalogue reads for a short time (a setting; 0 turns it off).
/// Catalogue changes by the admin command or another instance show after at most that time. Each entry is built
/// once at a time: requests arriving while it is built wait for that one build instead of each building a copy of
/// an answer that is megabytes large for a big catalogue.
/// </summary>
public sealed class ResponseCache(ServerSettings settings, IServiceScopeFactory scopes)
{
    private readonly ConcurrentDictionary<string, Task<CachedAnswer>> mEntries = new();

    /// <summary>
    /// The cached answer of <paramref name="key"/>, or a new one from <paramref name="build"/>. The build runs in its
    /// own service scope and is not cancelled when the request that started it goes away, since others may be
    /// waiting for it; <paramref name="ct"/> only ends this caller's wait.
    /// </summary>
    public async Task<CachedAnswer> GetOrAddAsync(string key, Func<IServiceProvider, CancellationToken, Task<byte[]>> build, CancellationToken ct = default)
    {
        int lifetime = settings.CatalogueCacheMilliseconds;
        if (lifetime <= 0) return await BuildAsync(build, null);
        while (true)
        {
            if (mEntries.TryGetValue(key, out var current))
            {
                if (!current.IsCompleted) return await current.WaitAsync(ct);
                // A monotonic clock: the cache must not depend on wall-clock jumps.
                if (current.IsCompletedSuccessfully && Environment.TickCount64 - current.Result.BuiltAt < lifetime) return current.Result;
                var previous = current.IsCompletedSuccessfully ? current.Result : null;
                var next = new TaskCompletionSource<CachedAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
                // Only the caller that swaps the entry builds; the others find the new task and wait on it.
                if (mEntries.TryUpdate(key, next.Task, current)) return await RunAsync(next, build, previous).WaitAsync(ct);
            }
            else
            {
                var next = new TaskCompletionSource<CachedAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
                if (mEntries.TryAdd(key, next.Task)) return await RunAsync(next, build, null).WaitAsync(ct);
            }
        }
    }

    public void Clear() => mEntries.Clear();

    private async Task<CachedAnswer> RunAsync(TaskCompletionSource<CachedAnswer> target, Func<IServiceProvider, CancellationToken, Task<byte[]>> build, CachedAnswer? previous)
    {
        try
        {
            var answer = await BuildAsync(build, previous);
            target.SetResult(answer);
        }
        catch (Exception e)
        {
            // A failed build is not kept as an answer: the next request after it tries again.
            target.SetException(e);
        }
        return await target.Task;
    }

    private async Task<CachedAnswer> BuildAsync(Func<IServiceProvider, CancellationToken, Task<byte[]>> build, CachedAnswer? previous)
    {
        await using var scope = scopes.CreateAsyncScope();
        byte[] body = await build(scope.ServiceProvider, CancellationToken.None);
        return CachedAnswer.From(body, Environment.TickCount64, previous);
    }
}
