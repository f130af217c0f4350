using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Http;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.Server.Features;

/// <summary>
/// Media records by name with signed download addresses, client assets, and the downloads themselves. Card media
/// are delivered in the vault's stored (encrypted) form; addresses work without headers until they expire.
/// </summary>
public static class MediaApi
{
    public static IEndpointRouteBuilder MapMediaApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/api/v1/media/{kind}/byname/{name}", GetByName);
        app.MapGet("/api/v1/media/clientasset", GetClientAsset);
        app.MapMethods(DownloadLinks.PathPrefix + "{fileId}", ["GET", "HEAD"], Download);
        return app;
    }

    public static async Task<JsonHttpResult<ApiEnvelope>> GetByName(string kind, string name, HttpRequest request, ZentraDbContext db, DownloadLinks links)
    {
        if (kind is not ("image" or "audio" or "video")) return Api.Error(ApiErrors.NotFound);
        var media = await db.MediaFiles.AsNoTracking().FirstOrDefaultAsync(m => m.Kind == kind && m.Name == name, request.HttpContext.RequestAborted);
        if (media is null) return Api.Error(ApiErrors.MediaNotFound);
        return Api.Ok(new { file = Record(media), url = links.For(request, media.FileId) });
    }

    /// <summary>The media record; a video's file id is under "audioFileID", where the app reads it.</summary>
    public static object Record(MediaFile m) => m.Kind switch
    {
        "image" => new
        {
            id = m.Id, name = m.Name, tag = m.Tag, createdOn = WireModels.Time(m.CreatedOn), updatedOn = WireModels.Time(m.UpdatedOn),
            imageFileSize = m.FileSize, thumbnailFileSize = m.ThumbnailFileSize, imageFileID = m.FileId, thumbnailFileID = m.ThumbnailFileId ?? "",
        },
        "audio" => (object)new
        {
            id = m.Id, name = m.Name, tag = m.Tag, createdOn = WireModels.Time(m.CreatedOn), updatedOn = WireModels.Time(m.UpdatedOn),
            audioFileSize = m.FileSize, audioFileID = m.FileId,
        },
        _ => new
        {
            id = m.Id, name = m.Name, tag = m.Tag, createdOn = WireModels.Time(m.CreatedOn), updatedOn = WireModels.Time(m.UpdatedOn),
            videoFileSize = m.FileSize, audioFileID = m.FileId, videoFileID = m.FileId, videoLength = m.LengthSeconds,
        },
    };

    public static async Task<JsonHttpResult<ApiEnvelope>> GetClientAsset(HttpRequest request, ZentraDbContext db, DownloadLinks links)
    {
        string name = request.Query["name"].ToString();
        string tag = request.Query["tag"].ToString();
        var asset = await db.ClientAssets.AsNoTracking().FirstOrDefaultAsync(a => a.Tag == tag && a.Name == name, request.HttpContext.RequestAborted);
        if (asset is null) return Api.Error(ApiErrors.AssetNotFound);
        return Api.Ok(new
        {
            url = links.For(request, asset.FileId),
            file = new
            {
                id = asset.Id, name = asset.Name, tag = asset.Tag, assetFileSize = asset.FileSize, assetFileID = asset.FileId,
                createdOn = WireModels.Time(asset.CreatedOn), updatedOn = WireModels.Time(asset.UpdatedOn),
            },
        });
    }

    /// <summary>Serves a stored file to a signed, unexpired address; ranges and HEAD are supported.</summary>
    public static Results<FileStreamHttpResult, JsonHttpResult<ApiEnvelope>> Download(string fileId, HttpRequest request, UrlSigner signer, MediaStore store)
    {
        if (!signer.Verify(DownloadLinks.PathPrefix + fileId, request.Query["exp"], request.Query["sig"]))
            return Api.Error(ApiErrors.Forbidden.WithMessage("This download address is invalid or has expired"));
        if (!store.TryPathOf(fileId, out string path)) return Api.Error(ApiErrors.MediaNotFound);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
        return TypedResults.File(stream, "application/octet-stream", enableRangeProcessing: true);
    }
}
