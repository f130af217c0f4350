using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace Zentra.App.Tests.Gallery;

/// <summary>Every request the real backend received (API calls and media downloads alike), by path, in order.</summary>
public sealed class BackendRequests : IStartupFilter
{
    public ConcurrentQueue<string> Paths { get; } = new();

    public int Count => Paths.Count;

    /// <summary>Adds the recorder to a backend's services.</summary>
    public void AddTo(IServiceCollection services) => services.AddSingleton<IStartupFilter>(this);

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use(async (context, call) =>
        {
            Paths.Enqueue(context.Request.Path.Value ?? "");
            await call(context);
        });
        next(app);
    };
}
