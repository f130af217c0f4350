using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zentra.App.Tests.Fixtures;

/// <summary>
/// A real HTTP server on 127.0.0.1 (a free port) that answers as each test programs it: status and body, slow
/// answers, dropped connections. Every request it receives is recorded, with headers and body.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly WebApplication _app;
    private volatile Func<HttpContext, int, Task> _handler = (ctx, _) => Status(404, "")(ctx);
    private int _count;

    private LoopbackHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(async ctx =>
        {
            var body = await new StreamReader(ctx.Request.Body).ReadToEndAsync();
            var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            var attempt = Interlocked.Increment(ref _count);
            Requests.Enqueue(new RecordedRequest(ctx.Request.Method, ctx.Request.Path + ctx.Request.QueryString,
                ctx.Request.Path.Value ?? "", headers, body, ctx.Request.ContentType));
            await _handler(ctx, attempt);
        });
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address);
    }

    public Uri BaseAddress { get; }

    /// <summary>The address without a trailing slash, as a request engine endpoint.</summary>
    public string Endpoint => BaseAddress.GetLeftPart(UriPartial.Authority);

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    public int RequestCount => Volatile.Read(ref _count);

    public static LoopbackHttpServer Start() => new();

    /// <summary>Answers every request with <paramref name="answer"/>.</summary>
    public LoopbackHttpServer Answer(Func<HttpContext, Task> answer)
    {
        _handler = (ctx, _) => answer(ctx);
        return this;
    }

    /// <summary>Answers the n-th request (1-based) by the n-th element; the last one answers the rest.</summary>
    public LoopbackHttpServer AnswerInTurn(params Func<HttpContext, Task>[] answers)
    {
        _handler = (ctx, attempt) => answers[Math.Min(attempt, answers.Length) - 1](ctx);
        return this;
    }

    /// <summary>Answers by path (exact, without query), 404 for others.</summary>
    public LoopbackHttpServer Route(Dictionary<string, Func<HttpContext, Task>> routes)
    {
        _handler = (ctx, _) => routes.TryGetValue(ctx.Request.Path.Value ?? "", out var a) ? a(ctx) : Status(404, "")(ctx);
        return this;
    }

    public static Func<HttpContext, Task> Status(int status, string body, string contentType = "application/json") => async ctx =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        if (body.Length > 0) await ctx.Response.WriteAsync(body);
    };

    public static Func<HttpContext, Task> Json(string body) => Status(200, body);

    public static Func<HttpContext, Task> Bytes(byte[] body, int status = 200) => async ctx =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    };

    /// <summary>Drops the connection without an answer.</summary>
    public static Func<HttpContext, Task> Drop() => ctx =>
    {
        ctx.Abort();
        return Task.CompletedTask;
    };

    /// <summary>Announces a body, sends part of it, then drops the connection.</summary>
    public static Func<HttpContext, Task> CutBody(byte[] body, int sent) => async ctx =>
    {
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body.AsMemory(0, sent));
        await ctx.Response.Body.FlushAsync();
        ctx.Abort();
    };

    /// <summary>Never answers (until the client gives up or the server stops).</summary>
    public static Func<HttpContext, Task> Hang() => async ctx =>
    {
        try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
        catch (OperationCanceledException) { }
    };

    public void Dispose()
    {
        _app.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(2)).Token).GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
