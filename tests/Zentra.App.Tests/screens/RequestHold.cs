using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Zentra.App.Tests.Screens;

/// <summary>
/// Holds the first request to a path of the real backend until released, as a slow service would, so a test can act
/// while the app waits for that answer. Disposing releases it.
/// </summary>
public sealed class RequestHold : IDisposable
{
    private readonly string mPathPrefix;
    private readonly TaskCompletionSource mRelease = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int mTaken;

    internal RequestHold(string pathPrefix) => mPathPrefix = pathPrefix;

    /// <summary>True once the held request has come in (it waits until <see cref="Release"/>).</summary>
    public bool IsHolding => Volatile.Read(ref mTaken) == 1;

    /// <summary>Lets the held request (and any later one) through.</summary>
    public void Release() => mRelease.TrySetResult();

    public void Dispose() => Release();

    internal async Task Pass(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (!path.StartsWith(mPathPrefix, StringComparison.OrdinalIgnoreCase) || Interlocked.CompareExchange(ref mTaken, 1, 0) != 0) return;
        await mRelease.Task.WaitAsync(context.RequestAborted);
    }
}

/// <summary>Puts a backend's <see cref="RequestHold"/>s in front of its endpoints.</summary>
internal sealed class RequestHolds : IStartupFilter
{
    private readonly List<RequestHold> mHolds = [];

    public RequestHold Add(string pathPrefix)
    {
        var hold = new RequestHold(pathPrefix);
        lock (mHolds) mHolds.Add(hold);
        return hold;
    }

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use(async (context, call) =>
        {
            RequestHold[] holds;
            lock (mHolds) holds = [.. mHolds];
            foreach (var hold in holds) await hold.Pass(context);
            await call(context);
        });
        next(app);
    };
}
