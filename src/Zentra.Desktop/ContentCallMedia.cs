using LumoReminderServer.Models;
using Zentra.App.Call;
using Zentra.App.Media;
using Zentra.App.Service;
using Zentra.Engine.Audio;
using Zentra.Engine.Rendering;

namespace Zentra.Desktop;

/// <summary>
/// What the call scene needs from the content layer, over the app's own pieces: the catalogue caches and name lists,
/// the card-media fetch into the vault, and the vault's decodes. Frame thread only, like the pieces it calls.
/// </summary>
public sealed class ContentCallMedia : ICallMedia
{
    private static XCore? Client => XCoreManager.instance?.mXCoreInstance;

    public async Task RefreshCatalogue(CancellationToken cancellation)
    {
        if (Client is not { } client) return;
        await LumoItem.UpdateItemCaches(client, null, cancellation);
        await ClientConfig.DownloadNameLocalize(client, null, cancellation);
        await ClientConfig.DownloadCollectionLocalize(client, null, cancellation);
    }

    public async Task FetchMedia(string key, IProgress<double>? progress, CancellationToken cancellation)
    {
        if (Client is not { } client) return;
        await CardMediaFetch.Fetch(client, key, CardMediaKinds.All, progress, cancellation);
    }

    public async Task<Texture> DecodeImage(string key, CancellationToken cancellation)
    {
        Texture? texture = null;
        await DataManager.DecodingImage(key, t => texture = t, cancellation);
        return texture ?? Texture.Solid(64, 64, SkiaSharp.SKColors.Gray);
    }

    public async Task<AudioClip?> DecodeSound(string key, CancellationToken cancellation)
    {
        AudioClip? clip = null;
        await DataManager.DecodingSound(key, c => clip = c, cancellation);
        return clip;
    }

    public async Task<string?> DecodeVideo(string key, CancellationToken cancellation)
    {
        string? path = null;
        await DataManager.DecodingVideo(key, p => path = p, cancellation);
        return path;
    }

    public string GetThaiName(string member) => NameManager.GetThaiName(member);
}
