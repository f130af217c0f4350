using System.Text.Json.Nodes;

namespace Zentra.App.Service.Providers;

/// <summary>The partner service's profile record; every member is text (absent or mistyped members read as empty).</summary>
public sealed class PellixProfile
{
    public string id = "";
    public string email = "";
    public string name = "";
    public string lastname = "";
    public string birthdate = "";
    public string sex = "";
    public string tel = "";
    public string created_at = "";
    public string client_id = "";
    public string user_status = "";
    public string source = "";

    /// <summary>Reads a profile from its JSON text.</summary>
    /// <exception cref="XJsonFormatException">The text is not a JSON object.</exception>
    public static PellixProfile FromJson(string json)
    {
        var obj = XJson.ParseObject(json);
        return new PellixProfile
        {
            id = XJson.ReadString(obj, "id"),
            email = XJson.ReadString(obj, "email"),
            name = XJson.ReadString(obj, "name"),
            lastname = XJson.ReadString(obj, "lastname"),
            birthdate = XJson.ReadString(obj, "birthdate"),
            sex = XJson.ReadString(obj, "sex"),
            tel = XJson.ReadString(obj, "tel"),
            created_at = XJson.ReadString(obj, "created_at"),
            client_id = XJson.ReadString(obj, "client_id"),
            user_status = XJson.ReadString(obj, "user_status"),
            source = XJson.ReadString(obj, "source"),
        };
    }

    // The id is the provider's signed token on the desktop: kept out of logs.
    public override string ToString() => $"PellixProfile(name: {name}, lastname: {lastname}, email: {email}, source: {source})";
}
