using System.Text.Json.Nodes;

namespace Zentra.App.Service;

/// <summary>The base of the service's records: an id and the two change times.</summary>
public class XModelBase
{
    public string id = "";
    public DateTime createdOn;
    public DateTime updatedOn;

    /// <exception cref="XJsonFormatException">The text is not a JSON object.</exception>
    public void ParseFromJSONString(string json) => ParseFromJSONObject(XJson.ParseObject(json));

    /// <summary>Reads "id", and "createdOn"/"updatedOn" when present and readable (otherwise they stay as they were).</summary>
    public virtual void ParseFromJSONObject(JsonObject obj)
    {
        id = XJson.ReadString(obj, "id");
        if (XJson.HasValue(obj, "createdOn") && Utility.TryParseDatetime(XJson.ReadString(obj, "createdOn"), out var created))
            createdOn = created;
        if (XJson.HasValue(obj, "updatedOn") && Utility.TryParseDatetime(XJson.ReadString(obj, "updatedOn"), out var updated))
            updatedOn = updated;
    }
}
