using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Draw.Gacha;

/// <summary>
/// A relay on a free loopback port between the app and the backend that passes everything on, except that it lets
/// the backend answer the first <c>drops</c> requests to <paramref name="dropPath"/> and then drops the connection
/// instead of passing the answer back: the backend did the work, the app never hears of it.
/// </summary>
public sealed class DroppingRelay : IDisposable
{
    private static readonly HashSet<string> s_skipped = new(StringComparer.OrdinalIgnoreCase) { "Host", "Content-Length", "Content-Type", "Connection", "Transfer-Encoding" };
    private readonly WebApplication mApp;
    private readonly HttpClient mBackend;
    private int mDropsLeft;

    public DroppingRelay(string backendUrl, string dropPath, int drops)
    {
        mDropsLeft = drops;
        mBackend = new HttpClient { BaseAddress = new Uri(backendUrl) };
        Url = "http://127.0.0.1:" + LoopbackPort.Reserve();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(Url);
        mApp = builder.Build();
        mApp.Run(async ctx =>
        {
            using var forward = new HttpRequestMessage(new HttpMethod(ctx.Request.Method), ctx.Request.Path + ctx.Request.QueryString);
            using var body = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(body);
            if (body.Length > 0 || ctx.Request.ContentType is not null)
            {
                forward.Content = new ByteArrayContent(body.ToArray());
                if (ctx.Request.ContentType is { } type) forward.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            }
            foreach (var (name, values) in ctx.Request.Headers)
                if (!s_skipped.Contains(name)) forward.Headers.TryAddWithoutValidation(name, values.ToArray());
            using var answer = await mBackend.SendAsync(forward);
            var bytes = await answer.Content.ReadAsByteArrayAsync();
            if (ctx.Request.Path == dropPath && Interlocked.Decrement(ref mDropsLeft) >= 0)
            {
                Interlocked.Increment(ref mDropped);
                ctx.Abort();
                return;
            }
            ctx.Response.StatusCode = (int)answer.StatusCode;
            if (answer.Content.Headers.ContentType is { } contentType) ctx.Response.ContentType = contentType.ToString();
            // The backend compresses for clients that accept it; the bytes pass as they are, so their encoding must too.
            if (answer.Content.Headers.ContentEncoding.Count > 0) ctx.Response.Headers.ContentEncoding = answer.Content.Headers.ContentEncoding.ToArray();
            if (answer.Headers.ETag is { } etag) ctx.Response.Headers.ETag = etag.ToString();
            await ctx.Response.Body.WriteAsync(bytes);
        });
        mApp.StartAsync().GetAwaiter().GetResult();
    }

    private int mDropped;

    public string Url { get; }

    /// <summary>Answers the backend gave that the relay dropped.</summary>
    public int Dropped => Volatile.Read(ref mDropped);

    public void Dispose()
    {
        mApp.StopAsync().GetAwaiter().GetResult();
        mApp.DisposeAsync().AsTask().GetAwaiter().GetResult();
        mBackend.Dispose();
    }
}
