using LumoReminderServer.Models;
using Zentra.App.Media;
using Zentra.App.Screens;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.Audio;
using Zentra.Engine.Rendering;

namespace Zentra.App.Call;

/// <summary>
/// The call's content layer in the app: the catalogue caches and name lists from the service, the card-media fetch
/// into the media vault and the vault's decodes. Frame thread only.
/// </summary>
/// <param name="client">The service client; by default the request engine of <see cref="XCoreManager.instance"/>.</param>
/// <param name="isOffline">
/// Whether the app runs offline; by default the current run's "isOffline". Offline the call asks the service nothing
/// and rings with what the vault holds at once, instead of after every request has used up its retries.
/// </param>
public sealed class VaultCallMedia(Func<XCore?>? client = null, Func<bool>? isOffline = null) : ICallMedia
{
    private readonly Func<XCore?> mClient = client ?? (() => XCoreManager.instance?.mXCoreInstance);
    private readonly Func<bool> mIsOffline = isOffline ?? (() => Runtime.CurrentOrNull?.Preferences.GetInt(PrefKeys.isOffline) == 1);

    public async Task RefreshCatalogue(CancellationToken cancellation)
    {
        if (Client("RefreshCatalogue") is not { } core) return;
        await LumoItem.UpdateItemCaches(core, null, cancellation);
        await ClientConfig.DownloadNameLocalize(core, null, cancellation);
        await ClientConfig.DownloadCollectionLocalize(core, null, cancellation);
    }

    public bool HasPlayableMedia(string key) =>
        MediaPaths.IsSafeFileName(key)
        && DataManager.HasVaultFile(CallMediaKey.IsNotification(key) ? VaultKind.Video : VaultKind.Sound, key);

    public async Task FetchMedia(string key, IProgress<double>? progress, CancellationToken cancellation)
    {
        if (Client("FetchMedia") is not { } core) return;
        // A notification key names only a video, which the fetch keeps under the key itself.
        var kinds = CallMediaKey.IsNotification(key) ? CardMediaKinds.Video : CardMediaKinds.All;
        await CardMediaFetch.Fetch(core, key, kinds, progress, cancellation);
    }

    public async Task<Texture> DecodeImage(string key, CancellationToken cancellation)
    {
        Texture? picture = null;
        // A notification clip has no card photo; the member's icon from the client assets stands for the caller.
        if (CallMediaKey.IsNotification(key) && CallMediaKey.MemberPart(key) is { Length: > 0 } member && MediaPaths.IsSafeFileName(member))
        {
            await DataManager.LoadImage("memberIcon/" + member + ".png", t => picture = t, cancellation);
            if (picture is not null) return picture;
        }
        await DataManager.DecodingImage(key, t => picture = t, cancellation);
        return picture!;
    }

    public async Task<AudioClip?> DecodeSound(string key, CancellationToken cancellation)
    {
        AudioClip? clip = null;
        await DataManager.DecodingSound(key, c => clip = c, cancellation);
        return clip;
    }

    public async Task<string?> DecodeVideo(string key, CancellationToken cancellation)
    {
        // Without a vault video the call rings as a voice call; that is no error worth a line.
        if (!DataManager.HasVaultFile(VaultKind.Video, key)) return null;
        string? path = null;
        await DataManager.DecodingVideo(key, p => path = p, cancellation);
        return path;
    }

    public string GetThaiName(string member) => NameManager.GetThaiName(member);

    public bool HasVaultClip(string key) => DataManager.HasVaultFile(VaultKind.Sound, key) || DataManager.HasVaultFile(VaultKind.Video, key);

    private XCore? Client(string operation)
    {
        if (mIsOffline())
        {
            Log.Info("[VaultCallMedia::{0}] offline; the call uses what the vault holds", operation);
            return null;
        }
        var core = mClient();
        if (core is null) Log.Error("[VaultCallMedia::{0}] no service client; the call uses what the vault holds", operation);
        return core;
    }
}
