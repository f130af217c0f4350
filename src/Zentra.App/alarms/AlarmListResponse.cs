using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace Zentra.App.Alarms;

/// <summary>The account's alarm list as the backend keeps it: "data"."alarmList", the stored "alarmList" text.</summary>
public sealed class AlarmListResponse : BaseWSResponse
{
    public string alarmList = "[]";

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        if (success) alarmList = XJson.ReadStringOrNull(Data(obj), "alarmList") ?? "[]";
    }
}
