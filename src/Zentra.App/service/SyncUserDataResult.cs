/*
 * Extracts a user record from the answer's envelope, replacing the held one only on success.
 */
using System.Text.Json.Nodes;

namespace Zentra.App.Service;

/// <summary>The answer of "api/v1/me": "data"."user".</summary>
public sealed class SyncUserDataResult : BaseWSResponse
{
    public XUser user = new();

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        // Must follow the base parse, which reads the envelope.
        if (!success) return;
        user = new XUser();
        user.ParseFromJSONObject(XJson.ReadObject(Data(obj), "user"));
    }
}
