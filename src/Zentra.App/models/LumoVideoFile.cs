/*
 * Looks up a card's video record by name and downloads its file, using the shared fetch, parse and
 * download steps of LumoMediaObject.
 */
using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace LumoReminderServer.Models;

/// <summary>A card's video record. Its file id is read from "audioFileID", where the service puts it.</summary>
public sealed class LumoVideoFile : LumoMediaObject
{
    /// <summary>"data"."file" and "data"."url".</summary>
    public sealed class LumoGetVideoFileByNameResult : BaseWSResponse
    {
        /// <summary>
        /// Never null after construction: a failed lookup leaves a blank record here, so check
        /// success before using it.
        /// </summary>
        public LumoVideoFile videoFile = new();

        public override void ParseFromJSONObject(JsonObject obj)
        {
            base.ParseFromJSONObject(obj);
            if (!success) return;
            var data = Data(obj);
            videoFile = new LumoVideoFile();
            // The address lies beside "file" in the data, not inside it, so it is set separately
            // after the record has parsed its own fields.
            videoFile.ParseFromJSONObject(XJson.ReadObject(data, "file"));
            videoFile.downloadUrl = XJson.ReadStringOrNull(data, "url");
        }
    }

    public ulong videoFileSize;
    public string videoFileID = "";
    public ulong videoLength;

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        videoFileSize = XJson.ReadUInt64FromInt32(obj, "videoFileSize");
        videoFileID = XJson.ReadString(obj, "audioFileID");
        videoLength = XJson.ReadUInt64FromInt32(obj, "videoLength");
    }

    public static Task GetByName(XCore client, string videoFileName, Action<IWSResponse>? completion, CancellationToken cancellation = default) =>
        GetByName<LumoGetVideoFileByNameResult>(client, "/api/v1/media/video/byname/", videoFileName, completion, cancellation);

    /// <summary>
    /// Needs the downloadUrl that the by-name lookup sets; a record filled by ParseFromJSONObject
    /// alone has none.
    /// </summary>
    public Task DownloadVideoFile(string saveFilePath, IProgress<double>? progress = null, CancellationToken cancellation = default) =>
        Download(saveFilePath, progress, cancellation);
}
