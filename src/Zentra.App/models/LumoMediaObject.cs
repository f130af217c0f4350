using System.Globalization;
using System.Text.Json.Nodes;
using Zentra.App.Media;
using Zentra.App.Service;
using Zentra.Engine;

namespace LumoReminderServer.Models;

/// <summary>A media record of the service: the fields every kind shares.</summary>
public class LumoMediaObject
{
    public string id = "";
    public string name = "";
    public string tag = "";
    public DateTime createdOn;
    public DateTime updatedOn;

    /// <summary>The record's download address (the lookup's "url"); none when the answer had none.</summary>
    public string? downloadUrl;

    public virtual void ParseFromJSONObject(JsonObject obj)
    {
        id = XJson.ReadString(obj, "id");
        name = XJson.ReadString(obj, "name");
        tag = XJson.ReadString(obj, "tag");
        if (Utility.TryParseDatetime(XJson.ReadStringOrNull(obj, "createdOn"), out var created)) createdOn = created;
        if (Utility.TryParseDatetime(XJson.ReadStringOrNull(obj, "updatedOn"), out var updated)) updatedOn = updated;
    }

    /// <summary>
    /// Fetches the download address straight (no session or platform header, no retries) into
    /// <paramref name="saveFilePath"/>; the caller checks whether the file exists afterwards.
    /// </summary>
    protected async Task Download(string saveFilePath, IProgress<double>? progress, CancellationToken cancellation)
    {
        Log.Info("Download");
        var result = await MediaDownload.ToFile(downloadUrl, saveFilePath, progress, cancellation: cancellation);
        if (!result.Success)
        {
            Log.Error(result.Error ?? "download failed");
            return;
        }
        Log.Info("Downloaded");
    }

    /// <summary>GET of a by-name lookup: the prefix and the name, the whole path escaped as a URI.</summary>
    internal static async Task GetByName<T>(XCore client, string prefix, string fileName, Action<IWSResponse>? completion,
        CancellationToken cancellation) where T : BaseWSResponse, new()
    {
        await client.OnFrameThread();
        await client.GET<T>(EscapeUriPath(prefix + fileName), null, completion, XAPITrackCode.None, cancellation);
    }

    /// <summary>Percent-encodes (from UTF-8) every character outside RFC 3986's unreserved and reserved sets.</summary>
    public static string EscapeUriPath(string path)
    {
        var builder = new System.Text.StringBuilder(path.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < path.Length; i++)
        {
            var c = path[i];
            if (c < 128 && (char.IsAsciiLetterOrDigit(c) || "-._~:/?#[]@!$&'()*+,;=".Contains(c)))
            {
                builder.Append(c);
                continue;
            }
            var length = char.IsSurrogatePair(path, i) ? 2 : 1;
            var written = System.Text.Encoding.UTF8.GetBytes(path.AsSpan(i, length), utf8);
            for (var b = 0; b < written; b++) builder.Append('%').Append(utf8[b].ToString("X2", CultureInfo.InvariantCulture));
            i += length - 1;
        }
        return builder.ToString();
    }
}
