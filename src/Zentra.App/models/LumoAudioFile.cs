/*
 * Looks up a voice clip's record by name and downloads the clip. GetByName gives the completion a
 * result that holds the parsed record, and DownloadAudioFile is then called on that record with a
 * target path. The base class carries out both the lookup and the transfer.
 */
using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace LumoReminderServer.Models;

/// <summary>A card's voice clip record.</summary>
public sealed class LumoAudioFile : LumoMediaObject
{
    /// <summary>"data"."file" and "data"."url".</summary>
    public sealed class LumoGetAudioFileByNameResult : BaseWSResponse
    {
        public LumoAudioFile audioFile = new();

        public override void ParseFromJSONObject(JsonObject obj)
        {
            base.ParseFromJSONObject(obj);
            // A failed response keeps the blank record, so check success before using audioFile.
            if (!success) return;
            var data = Data(obj);
            audioFile = new LumoAudioFile();
            audioFile.ParseFromJSONObject(XJson.ReadObject(data, "file"));
            // The link is a sibling of "file", so the record's own parse never sees it.
            audioFile.downloadUrl = XJson.ReadStringOrNull(data, "url");
        }
    }

    public ulong audioFileSize;
    public string audioFileID = "";

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        audioFileSize = XJson.ReadUInt64FromInt32(obj, "audioFileSize");
        audioFileID = XJson.ReadString(obj, "audioFileID");
    }

    public static Task GetByName(XCore client, string audioFileName, Action<IWSResponse>? completion, CancellationToken cancellation = default) =>
        GetByName<LumoGetAudioFileByNameResult>(client, "/api/v1/media/audio/byname/", audioFileName, completion, cancellation);

    public Task DownloadAudioFile(string saveFilePath, IProgress<double>? progress = null, CancellationToken cancellation = default) =>
        Download(saveFilePath, progress, cancellation);
}
