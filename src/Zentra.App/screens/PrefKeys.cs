namespace Zentra.App.Screens;

/// <summary>
/// The keys the startup and sign-in screens keep in the preferences store, and the two secrets they keep in
/// protected storage.
/// </summary>
public static class PrefKeys
{
    /// <summary>Protected storage: the token of the last signed-in session.</summary>
    public const string currentSessionToken = "currentSessionToken";

    /// <summary>Protected storage: the partner access token of the last partner login.</summary>
    public const string PellixAccessToken = "PellixAccessToken";

    public const string currentUserName = "currentUserName";
    public const string userDisplayName = "userDisplayName";
    public const string isGuest = "isGuest";
    public const string tutorialPlayed = "tutorialPlayed";
    public const string dataIsCleared01 = "dataIsCleared01";
    public const string isReceive = "isReceive";
    public const string isOffline = "isOffline";
    public const string totalItem = "totalItem";
    public const string totalItemCollection = "totalItemCollection";
}
