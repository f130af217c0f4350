using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace Zentra.App.Alarms.Notifications;

/// <summary>The one request of the remote notifications: the latest broadcast records of a topic, for the catch-up check.</summary>
public static class RemoteNotificationAPI
{
    public const string kRecordsPath = "api/v1/remotenotification/records?topic=";

    /// <summary>The envelope plus <see cref="records"/>, the array at "data" → "records" when the envelope reports success.</summary>
    public sealed class ListSentRemoteNotificationResponse : BaseWSResponse
    {
        public List<JsonObject> records = [];

        public override void ParseFromJSONObject(JsonObject obj)
        {
            base.ParseFromJSONObject(obj);
            records = [];
            if (!success) return;
            foreach (var node in XJson.ReadArray(Data(obj), "records"))
                if (node is JsonObject record) records.Add(record);
        }

        /// <summary>The record's "id" as text.</summary>
        public static string RecordId(JsonObject record) => XJson.Text(record["id"]);

        /// <summary>The record's "payload" → "voiceFileName".</summary>
        public static string RecordVoiceFileName(JsonObject record) => XJson.ReadString(XJson.ReadObject(record, "payload"), "voiceFileName");

        /// <summary>The record's "payload" → "alarmID" (a native alarm identifier in decimal), or empty.</summary>
        public static string RecordAlarmID(JsonObject record) => XJson.ReadString(XJson.ReadObject(record, "payload"), "alarmID");

        /// <summary>When the record was sent ("createdOn"), or null when it does not say.</summary>
        public static DateTimeOffset? RecordSentOn(JsonObject record) =>
            DateTimeOffset.TryParse(XJson.ReadString(record, "createdOn"), System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal, out var sent)
                ? sent : null;
    }

    /// <summary>
    /// GET "api/v1/remotenotification/records?topic=" + topic through the request engine, no extra headers. The
    /// completion gets the parsed response, on the frame thread.
    /// </summary>
    public static Task ListSentRemoteNotification(XCore xcoreInst, string broadcastVoiceCall, Action<IWSResponse>? callback,
        CancellationToken cancellation = default) =>
        xcoreInst.GET<ListSentRemoteNotificationResponse>(kRecordsPath + Uri.EscapeDataString(broadcastVoiceCall), null, callback,
            XAPITrackCode.None, cancellation);
}
