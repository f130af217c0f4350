using Zentra.App.Media;
using Zentra.App.Service;
using Zentra.Engine;

namespace LumoReminderServer.Models;

/// <summary>
/// The one procedure that brings a card's photo, voice clip and video into the vault, always in that order. A kind
/// the vault already holds costs no request; a failed kind is logged and the next one is tried, so the next fetch
/// of the card tries the failed kind again. Frame thread only; run at most one fetch per card at a time.
/// </summary>
public static class CardMediaFetch
{
    /// <summary>Fetches the kinds of <paramref name="key"/> (an item key, or a notification video name) that are missing.</summary>
    /// <param name="progress">Receives the share of the requested kinds done so far, from 0 to 1.</param>
    public static async Task Fetch(XCore client, string key, CardMediaKinds kinds, IProgress<double>? progress = null,
        CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        var isNotification = key.Contains("noti", StringComparison.Ordinal);
        if (isNotification) kinds &= CardMediaKinds.Video;
        if (!MediaPaths.IsSafeFileName(key))
        {
            Log.Error("[CardMediaFetch] refused a card name that is not a safe file name: {0}", key);
            return;
        }
        if (!isNotification && LumoItem.GetLumoItemByKey(key) is null)
        {
            Log.Error("[CardMediaFetch] the catalogue has no card {0}", key);
            return;
        }
        Directory.CreateDirectory(DataManager.PersistentDataPath + "/data");

        var steps = new[] { CardMediaKinds.Photo, CardMediaKinds.Voice, CardMediaKinds.Video }.Where(k => kinds.HasFlag(k)).ToArray();
        for (var i = 0; i < steps.Length; i++)
        {
            var done = i;
            var share = progress is null ? null : new SyncProgress(f => progress.Report((done + f) / steps.Length));
            await FetchKind(client, key, steps[i], share, cancellation);
            progress?.Report((double)(i + 1) / steps.Length);
        }
    }

    private static async Task FetchKind(XCore client, string key, CardMediaKinds kind, IProgress<double>? progress, CancellationToken cancellation)
    {
        var (extension, vaultKind) = kind switch
        {
            CardMediaKinds.Photo => (".png", VaultKind.Image),
            CardMediaKinds.Voice => (".mp3", VaultKind.Sound),
            _ => (".mp4", VaultKind.Video),
        };
        var downloadPath = DataManager.PersistentDataPath + DataManager.DataFolder + key + extension;
        if (DataManager.HasVaultFile(vaultKind, key)) return;

        IWSResponse? response = null;
        LumoMediaObject? record = null;
        switch (kind)
        {
            case CardMediaKinds.Photo:
                await LumoImageFile.GetByName(client, key, r => response = r, cancellation);
                if (response is LumoImageFile.LumoGetImageFileByNameResult { success: true } image)
                {
                    record = image.imageFile;
                    Log.Info("image file - name:{0} size:{1} fileID:{2} thumbnailID:{3}", image.imageFile.name, image.imageFile.imageFileSize,
                        image.imageFile.imageFileID, image.imageFile.thumbnailImageFileID);
                }
                else Log.Error("failed to get image by name: {0} due to error: {1}", key, response?.ErrorsString());
                break;
            case CardMediaKinds.Voice:
                await LumoAudioFile.GetByName(client, key, r => response = r, cancellation);
                if (response is LumoAudioFile.LumoGetAudioFileByNameResult { success: true } audio)
                {
                    record = audio.audioFile;
                    Log.Info("audio file - name:{0} size:{1} fileID:{2}", audio.audioFile.name, audio.audioFile.audioFileSize, audio.audioFile.audioFileID);
                }
                else Log.Error("failed to get audio by name: {0} due to error: {1}", key, response?.ErrorsString());
                break;
            default:
                await LumoVideoFile.GetByName(client, key, r => response = r, cancellation);
                if (response is LumoVideoFile.LumoGetVideoFileByNameResult { success: true } video)
                {
                    record = video.videoFile;
                    Log.Info("video file - name:{0} size:{1} fileID:{2}", video.videoFile.name, video.videoFile.videoFileSize, video.videoFile.videoFileID);
                }
                else Log.Error("failed to get video by name: {0} due to error: {1}", key, response?.ErrorsString());
                break;
        }
        if (record is null) return;

        switch (record)
        {
            case LumoImageFile image: await image.DownloadImageFile(downloadPath, progress, cancellation); break;
            case LumoAudioFile audio: await audio.DownloadAudioFile(downloadPath, progress, cancellation); break;
            case LumoVideoFile video: await video.DownloadVideoFile(downloadPath, progress, cancellation); break;
        }
        if (!File.Exists(downloadPath))
        {
            Log.Error("failed to save file to {0}", downloadPath);
            return;
        }
        switch (vaultKind)
        {
            case VaultKind.Image: DataManager.EncodingImage(downloadPath, key, true); break;
            case VaultKind.Sound: DataManager.EncodingSound(downloadPath, key, true); break;
            default: DataManager.EncodingVideo(downloadPath, key, true); break;
        }
    }

    // Reports at once on the calling (frame) thread, unlike Progress<T>, which posts to a context.
    private sealed class SyncProgress(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }
}
