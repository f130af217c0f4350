using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Http;
using Zentra.Server.Infrastructure.Media;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.Server.Features;

/// <summary>
/// Media records by name with signed download addresses, client assets, and the downloads themselves. Card media
/// are delivered in the vault's stored (encrypted) form; addresses work without headers until they expire.
/// A card's media are what its owner paid for: the records need a session and are handed out only as
/// <see cref="MayFetchAsync"/> allows. Client assets (thumbnails of every card, banners, member icons) stay open,
/// since the app downloads them at start, before any sign-in, and they show locked cards too.
/// </summary>
public static class MediaApi
{
    public static IEndpointRouteBuilder MapMediaApi(this IEndpointRouteBuilder app)
    {
        // Only the three kinds match, so another kind is a plain 404 before the session is asked for.
        app.MapGetAndHead("/api/v1/media/{kind:regex(^(image|audio|video)$)}/byname/{name}", GetByName).RequireSession();
        app.MapGetAndHead("/api/v1/media/clientasset", GetClientAsset);
        app.MapMethods(DownloadLinks.PathPrefix + "{fileId}", ["GET", "HEAD"], Download);
        return app;
    }

    public static async Task<JsonHttpResult<ApiEnvelope>> GetByName(string kind, string name, HttpRequest request, ZentraDbContext db, DownloadLinks links,
        ServerSettings settings, TimeProvider time)
    {
        if (kind is not ("image" or "audio" or "video")) return Api.Error(ApiErrors.NotFound);
        var ct = request.HttpContext.RequestAborted;
        var media = await db.MediaFiles.AsNoTracking().FirstOrDefaultAsync(m => m.Kind == kind && m.Name == name, ct);
        if (media is null) return Api.Error(ApiErrors.MediaNotFound);
        var since = time.GetUtcNow().UtcDateTime.AddHours(-settings.BroadcastRecordMaxAgeHours);
        if (!await MayFetchAsync(db, CurrentUser.Of(request.HttpContext).User.Id, name, since, ct)) return Api.Error(ApiErrors.MediaNotOwned);
        return Api.Ok(new { file = Record(media), url = links.For(request, media.FileId) });
    }

    /// <summary>
    /// Whether the user may have the media named <paramref name="name"/>. A card's photo, clip and video go to the
    /// card's owners. A notification clip goes to every signed-in user: that is media named by no card (the
    /// notification videos, "noti-..."), or a card's clip that a broadcast record since <paramref name="since"/>
    /// named as its "voiceFileName" and that reached this user (a topic broadcast reaches every listener, one to a
    /// registration only the registration's user), so a call the server rang plays even for a card not owned.
    /// The window is the one of the catch-up list, the longest the app may take to ring a missed broadcast.
    /// </summary>
    public static async Task<bool> MayFetchAsync(ZentraDbContext db, string userId, string name, DateTime since, CancellationToken ct)
    {
        var itemId = await db.Items.Where(i => i.Key == name).Select(i => i.Id).FirstOrDefaultAsync(ct);
        if (itemId is null) return true;
        if (await db.OwnedItems.AnyAsync(o => o.UserId == userId && o.ItemId == itemId, ct)) return true;
        return await db.Broadcasts.AnyAsync(b => b.VoiceFileName == name && b.CreatedOn >= since && (b.RegistrationId == null ||
            db.PushRegistrations.Any(r => r.Id == b.RegistrationId && r.UserId == userId)), ct);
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

    /// <summary>
    /// Serves a stored file to a signed, unexpired address: ranges, HEAD and the conditional requests of HTTP
    /// (If-None-Match, If-Modified-Since, If-Range, If-Match, If-Unmodified-Since) against a strong validator of
    /// the stored file, so a resuming client never splices bytes of a replaced file onto an older part.
    /// </summary>
    public static async Task<Results<FileStreamHttpResult, RedirectHttpResult, JsonHttpResult<ApiEnvelope>>> Download(string fileId, HttpRequest request,
        UrlSigner signer, IMediaStore store, ZentraDbContext db, ServerSettings settings, TimeProvider time)
    {
        if (!signer.Verify(DownloadLinks.PathPrefix + fileId, request.Query["exp"], request.Query["sig"]))
            return Api.Error(ApiErrors.Forbidden.WithMessage("This download address is invalid or has expired"));
        var ct = request.HttpContext.RequestAborted;
        // Client assets are plain images; card media are in the vault's own format.
        bool asset = await db.ClientAssets.AsNoTracking().AnyAsync(a => a.FileId == fileId, ct);
        // Where the store hands out addresses of its own, the download goes there, for no longer than ours lasts.
        if (DirectLifetime(request, settings, time) is { } lifetime && store.DirectAddress(fileId, asset, lifetime) is { } direct)
            return TypedResults.Redirect(direct);
        var file = await store.OpenAsync(fileId, ct);
        if (file is null) return Api.Error(ApiErrors.MediaNotFound);
        // The response owns the stream from here and disposes it when it is sent.
        request.HttpContext.Response.RegisterForDisposeAsync(file.Content);
        // Only byte ranges are served; a range of another unit is ignored and the whole file sent.
        if (request.Headers.Range.Count > 0 && !request.Headers.Range.ToString().TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            request.Headers.Range = default;
        return TypedResults.File(file.Content, asset ? "image/png" : "application/octet-stream", lastModified: file.LastModified,
            entityTag: EntityTagOf(fileId, file), enableRangeProcessing: true);
    }

    /// <summary>How long a redirect to the store may last: the setting, cut to what is left of our address's time.</summary>
    private static TimeSpan? DirectLifetime(HttpRequest request, ServerSettings settings, TimeProvider time)
    {
        if (settings.MediaStore.RedirectSeconds <= 0) return null;
        long left = long.TryParse(request.Query["exp"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long exp)
            ? exp - time.GetUtcNow().ToUnixTimeSeconds() : 0;
        return TimeSpan.FromSeconds(Math.Clamp(left, 1, settings.MediaStore.RedirectSeconds));
    }

    /// <summary>
    /// A strong validator of one stored file: its id, length and time of writing, so a file written again under
    /// the same id gets a new one.
    /// </summary>
    public static Microsoft.Net.Http.Headers.EntityTagHeaderValue EntityTagOf(string fileId, StoredFile file) =>
        new(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"\"{fileId}-{file.Length:x}-{file.LastModified.UtcTicks:x}\""));
}
