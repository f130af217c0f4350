using Microsoft.EntityFrameworkCore;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Http;

namespace Zentra.Server.Features;

/// <summary>Named configuration documents for the app; "data" carries the document as JSON text.</summary>
public static class ClientConfigApi
{
    public static IEndpointRouteBuilder MapClientConfigApi(this IEndpointRouteBuilder app)
    {
        app.MapGetAndHead("/api/v1/clientconfig/{name}", GetConfig);
        return app;
    }

    /// <summary>
    /// A document with an entity tag, so the app's start-up check of an unchanged document is a 304. The documents
    /// are small and looked up by name, so they are read each time rather than cached (a cache keyed by any name a
    /// client sends would grow without bound).
    /// </summary>
    public static async Task<IResult> GetConfig(string name, ZentraDbContext db, HttpContext http, CancellationToken ct)
    {
        var doc = await db.ClientConfigs.AsNoTracking().FirstOrDefaultAsync(c => c.Name == name, ct);
        if (doc is null) return Api.Error(ApiErrors.ConfigNotFound);
        var envelope = new ApiEnvelope
        {
            Success = true,
            Data = new { config = new { name = doc.Name, versionCode = doc.VersionCode, data = doc.Data, updatedOn = WireModels.Time(doc.UpdatedOn) } },
        };
        byte[] body = await CatalogueApi.Serialize(http.RequestServices, Task.FromResult(envelope));
        return new CachedAnswerResult(CachedAnswer.From(body, Environment.TickCount64, null), "application/json; charset=utf-8");
    }
}
