namespace Zentra.App.Service.Providers;

/// <summary>
/// The partner's login library as the app calls it ("init", "login", "getProfile", "logout"). It answers later by
/// calling the answer operations of the app object named by the receiver name ("PellixConnectSDK"), on the frame
/// thread.
/// </summary>
public interface IPellixConnectLibrary
{
    void Init(string clientId, string clientSecret, bool debugMode);

    void Login(string receiverName);

    void GetProfile(string accessToken, string receiverName);

    void Logout(string accessToken, string receiverName);
}
