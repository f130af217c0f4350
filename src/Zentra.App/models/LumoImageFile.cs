/*
 * Holds a photo's record, with the ids and sizes of the photo and its thumbnail. GetByName
 * requests it and gives the completion a result whose imageFile is filled only on success. The
 * caller then runs DownloadImageFile on that record with a target path.
 */
using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace LumoReminderServer.Models;

/// <summary>A card's photo record.</summary>
public sealed class LumoImageFile : LumoMediaObject
{
    /// <summary>"data"."file" and "data"."url".</summary>
    public sealed class LumoGetImageFileByNameResult : BaseWSResponse
    {
        public LumoImageFile imageFile = new();

        public override void ParseFromJSONObject(JsonObject obj)
        {
            base.ParseFromJSONObject(obj);
            if (!success) return;
            var data = Data(obj);
            imageFile = new LumoImageFile();
            imageFile.ParseFromJSONObject(XJson.ReadObject(data, "file"));
            // Set after the record's parse, which is given just "file" and so cannot reach the
            // link beside it.
            imageFile.downloadUrl = XJson.ReadStringOrNull(data, "url");
        }
    }

    public ulong imageFileSize;
    public ulong thumbnailFileSize;
    public string imageFileID = "";
    public string thumbnailImageFileID = "";

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        imageFileSize = XJson.ReadUInt64FromInt32(obj, "imageFileSize");
        thumbnailFileSize = XJson.ReadUInt64FromInt32(obj, "thumbnailFileSize");
        imageFileID = XJson.ReadString(obj, "imageFileID");
        // The JSON name is "thumbnailFileID", without the "Image" in the field's name; reading by
        // the field's name would miss it.
        thumbnailImageFileID = XJson.ReadString(obj, "thumbnailFileID");
    }

    /// <summary>Looks a card's photo up by its item key.</summary>
    public static Task GetByName(XCore client, string imageFileName, Action<IWSResponse>? completion, CancellationToken cancellation = default) =>
        GetByName<LumoGetImageFileByNameResult>(client, "/api/v1/media/image/byname/", imageFileName, completion, cancellation);

    public Task DownloadImageFile(string saveFilePath, IProgress<double>? progress = null, CancellationToken cancellation = default) =>
        Download(saveFilePath, progress, cancellation);
}
