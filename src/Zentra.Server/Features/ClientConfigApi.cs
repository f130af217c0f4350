using Microsoft.AspNetCore.Http.HttpResults;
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

    public static async Task<JsonHttpResult<ApiEnvelope>> GetConfig(string name, ZentraDbContext db, CancellationToken ct)
    {
        var doc = await db.ClientConfigs.AsNoTracking().FirstOrDefaultAsync(c => c.Name == name, ct);
        if (doc is null) return Api.Error(ApiErrors.ConfigNotFound);
        return Api.Ok(new { config = new { name = doc.Name, versionCode = doc.VersionCode, data = doc.Data, updatedOn = WireModels.Time(doc.UpdatedOn) } });
    }
}
