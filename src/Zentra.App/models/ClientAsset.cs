using System.Text.Json.Nodes;
using Zentra.App.Media;
using Zentra.App.Service;
using Zentra.Engine;

namespace LumoReminderServer.Models;

/// <summary>
/// The small plain images the service provides (card thumbnails, collection banners, member icons): the missing
/// ones are downloaded into the resources folder, with progress for the startup screen. Frame thread only.
/// </summary>
public static class ClientAsset
{
    /// <summary>"data"."url" and "data"."file"."assetFileSize".</summary>
    public sealed class AssetResult : BaseWSResponse
    {
        public string url = "";
        public int fileSize;

        public override void ParseFromJSONObject(JsonObject obj)
        {
            base.ParseFromJSONObject(obj);
            if (!success) return;
            var data = Data(obj);
            url = XJson.ReadString(data, "url");
            fileSize = XJson.ReadInt(XJson.ReadObject(data, "file"), "assetFileSize");
        }
    }

    /// <summary>Where one asset can be downloaded; name and tag are joined into the query as they are.</summary>
    public static async Task GetAssetData(XCore client, string name, string tag, Action<IWSResponse>? completion, CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        await client.GET<AssetResult>("/api/v1/media/clientasset?name=" + name + "&tag=" + tag, [], completion, XAPITrackCode.None, cancellation);
    }

    /// <summary>Downloads the missing card thumbnails; <paramref name="callback"/> receives the share of items visited.</summary>
    public static async Task DownloadThumbnails(XCore client, Action<float>? callback, CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        Log.Info("Download Thumbnails");
        var items = LumoItem.AllItems().ToList();
        await DownloadAll(client, items.Select(i => i.key).ToList(), LumoItem.CountItems(), "thumbnail", "thumbnails/", null, callback, cancellation);
    }

    /// <summary>Downloads the missing collection banners.</summary>
    public static async Task DownloadBanners(XCore client, Action<float>? callback, CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        Log.Info("Download Banners");
        var collections = LumoItemCollection.AllItemCollections().ToList();
        await DownloadAll(client, collections.Select(c => c.key).ToList(), LumoItemCollection.CountItemCollections(), "collectionImage",
            "banner/", "Download : ", callback, cancellation);
    }

    /// <summary>Downloads the missing member icons for <paramref name="nameList"/>.</summary>
    public static async Task DownloadMemberIcon(XCore client, string[] nameList, Action<float>? callback, CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        await DownloadAll(client, nameList, nameList.Length, "starProfileImage", "memberIcon/", "Download : ", callback, cancellation);
    }

    private static async Task DownloadAll(XCore client, IReadOnlyList<string> names, int max, string tag, string folder, string? elementLine,
        Action<float>? callback, CancellationToken cancellation)
    {
        var count = 0;
        foreach (var name in names)
        {
            var relative = folder + name + ".png";
            var local = MediaPaths.IsSafeFileName(name + ".png") ? MediaPaths.Inside(DataManager.resourcePath, relative) : null;
            if (local is null)
            {
                Log.Error("[ClientAsset] refused an asset name that is not a safe file name: " + name);
            }
            else if (!File.Exists(local))
            {
                if (elementLine is not null) Log.Info(elementLine + name);
                IWSResponse? response = null;
                await GetAssetData(client, name, tag, r => response = r, cancellation);
                if (response is not AssetResult { success: true } asset)
                {
                    Log.Error(response?.RawResult() ?? response?.ErrorsString() ?? "");
                    return;
                }
                await DataManager.SaveImage(asset.url, asset.fileSize, relative, cancellation);
            }
            count++;
            callback?.Invoke((float)count / max);
        }
    }
}
