namespace Zentra.App.Service.Providers;

/// <summary>The partner login result: an access token and a refresh token (secrets, never logged).</summary>
public sealed class PellixLoginToken
{
    public string accessToken = "";
    public string refreshToken = "";

    /// <exception cref="XJsonFormatException">The text is not a JSON object.</exception>
    public static PellixLoginToken FromJson(string json)
    {
        var obj = XJson.ParseObject(json);
        return new PellixLoginToken { accessToken = XJson.ReadString(obj, "accessToken"), refreshToken = XJson.ReadString(obj, "refreshToken") };
    }

    public override string ToString() => "PellixLoginToken(***)";
}
