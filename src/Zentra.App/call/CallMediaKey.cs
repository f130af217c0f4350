namespace Zentra.App.Call;

/// <summary>
/// Reading a call's media key: item keys ("tolu-wake-01") name the member first; notification keys, recognised by
/// "noti" in them ("noti-tolu-07"), name the member second.
/// </summary>
public static class CallMediaKey
{
    /// <summary>True for a key that came with a push message.</summary>
    public static bool IsNotification(string key) => key.Contains("noti", StringComparison.Ordinal);

    /// <summary>The member part of the key: the second dash-separated part of a notification key, else the first.</summary>
    public static string MemberPart(string key)
    {
        var parts = key.Split('-');
        return IsNotification(key) ? (parts.Length > 1 ? parts[1] : "") : parts[0];
    }
}
