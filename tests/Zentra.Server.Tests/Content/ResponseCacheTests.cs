/*
 * Exercises ResponseCache.GetOrAddAsync directly, without a server or database. The tests pass in
 * their own build functions, which count their runs, throw, or block on a TaskCompletionSource, so
 * that a test decides when a build ends and who is waiting then. The service provider is empty,
 * which is enough because these build functions ignore the one they receive.
 */
using Microsoft.Extensions.DependencyInjection;
using Zentra.Server.Infrastructure;

namespace Zentra.Server.Tests.Content;

/// <summary>One build per cache entry however many requests arrive while it is built.</summary>
public sealed class ResponseCacheTests
{
    /// <summary>
    /// The lifetime is in milliseconds. The default minute outlasts these tests, so an entry
    /// expires only where a test asks for a shorter one.
    /// </summary>
    private static ResponseCache NewCache(int lifetime = 60_000) =>
        new(new ServerSettings { CatalogueCacheMilliseconds = lifetime }, new ServiceCollection().BuildServiceProvider().GetRequiredService<IServiceScopeFactory>());

    [Fact]
    public async Task RequestsArrivingDuringABuildShareIt()
    {
        var cache = NewCache();
        var release = new TaskCompletionSource();
        int builds = 0;
        async Task<byte[]> Build(IServiceProvider _, CancellationToken __)
        {
            Interlocked.Increment(ref builds);
            await release.Task;
            return [1, 2, 3];
        }
        var waiting = Enumerable.Range(0, 64).Select(_ => Task.Run(() => cache.GetOrAddAsync("items", Build))).ToList();
        // Gives the 64 tasks time to reach the cache while the build is still held open by the
        // gate.
        await Task.Delay(50);
        release.SetResult();
        var answers = await Task.WhenAll(waiting);
        Assert.Equal(1, builds);
        // The very same object is required, not just equal bytes: the waiters share one result.
        Assert.All(answers, a => Assert.Same(answers[0], a));
        Assert.Equal([1, 2, 3], answers[0].Body);
    }

    [Fact]
    public async Task AFailedBuildIsNotKeptAndTheNextRequestBuildsAgain()
    {
        var cache = NewCache();
        await Assert.ThrowsAsync<InvalidOperationException>(() => cache.GetOrAddAsync("items", (_, _) => throw new InvalidOperationException("database down")));
        var answer = await cache.GetOrAddAsync("items", (_, _) => Task.FromResult(new byte[] { 7 }));
        Assert.Equal([7], answer.Body);
    }

    [Fact]
    public async Task AWaiterThatGivesUpDoesNotCancelTheBuildForOthers()
    {
        var cache = NewCache();
        var release = new TaskCompletionSource();
        using var gone = new CancellationTokenSource();
        async Task<byte[]> Build(IServiceProvider _, CancellationToken ct)
        {
            await release.Task;
            // The token is looked at only after the first caller has cancelled. Had that caller's
            // token been handed to the build, this would throw and the second caller would fail
            // too.
            ct.ThrowIfCancellationRequested();
            return [9];
        }
        var first = cache.GetOrAddAsync("items", Build, gone.Token);
        var second = cache.GetOrAddAsync("items", Build);
        await gone.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first);
        release.SetResult();
        Assert.Equal([9], (await second).Body);
    }

    [Fact]
    public async Task AnExpiredEntryIsBuiltAgainAndKeepsItsTagWhenTheBytesAreTheSame()
    {
        var cache = NewCache(lifetime: 1);
        int builds = 0;
        Task<byte[]> Build(IServiceProvider _, CancellationToken __) { Interlocked.Increment(ref builds); return Task.FromResult(new byte[] { 4, 2 }); }
        var first = await cache.GetOrAddAsync("items", Build);
        // Waiting 20 ms against a lifetime of 1 ms makes sure that the entry has expired.
        await Task.Delay(20);
        var second = await cache.GetOrAddAsync("items", Build);
        Assert.Equal(2, builds);
        Assert.Equal(first.ETag, second.ETag);
        // Compares references: what the first entry held as Brotli is carried over to the rebuilt
        // one, not produced again.
        Assert.Same(first.Brotli, second.Brotli);
    }
}
