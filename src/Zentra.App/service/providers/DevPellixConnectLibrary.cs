using Zentra.Engine;

namespace Zentra.App.Service.Providers;

/// <summary>
/// The partner library on the desktop: the login asks the chooser for a test identity and gets a partner login
/// result from the development partner provider; the profile call fetches the partner profile of an access token.
/// Answers go to the <see cref="PellixLoginManager"/> named by the receiver. Frame thread only.
/// </summary>
public sealed class DevPellixConnectLibrary : IPellixConnectLibrary
{
    private readonly Func<XCore?> mServiceClient;
    private readonly Func<string, PellixLoginManager?> mReceiver;

    /// <param name="serviceClient">The request engine the provider is reached through.</param>
    /// <param name="receiver">Finds the answering object by its name; by default among the runtime's objects.</param>
    public DevPellixConnectLibrary(Func<XCore?>? serviceClient = null, Func<string, PellixLoginManager?>? receiver = null)
    {
        mServiceClient = serviceClient ?? (() => XCoreManager.instance?.mXCoreInstance);
        mReceiver = receiver ?? (name => Runtime.Current.Scenes.Find(name) as PellixLoginManager);
    }

    public void Init(string clientId, string clientSecret, bool debugMode) { }

    public void Login(string receiverName) => Run(receiverName, async (manager, ct) =>
    {
        var outcome = await ProviderLogin.Run(DevIdentityProvider.Pellix, mServiceClient(), ct);
        if (outcome.Cancelled)
        {
            // The partner's own screen was closed: it reports a failed login.
            manager.OnLoginFailed();
            return;
        }
        if (outcome.Answer is { loginJson.Length: > 0 } answer) manager.OnLoginSuccess(answer.loginJson);
        else manager.OnLoginFailed();
    });

    public void GetProfile(string accessToken, string receiverName) => Run(receiverName, async (manager, ct) =>
    {
        if (mServiceClient() is not { } client)
        {
            manager.OnGetProfileFailed();
            return;
        }
        IWSResponse? response = null;
        await DevIdentityProvider.FetchPellixProfile(client, accessToken, r => response = r, ct);
        if (response is DevIdentityTokenResult { success: true, profileJson.Length: > 0 } answer) manager.OnGetProfileSuccess(answer.profileJson);
        else manager.OnGetProfileFailed();
    });

    public void Logout(string accessToken, string receiverName) => Run(receiverName, (manager, _) =>
    {
        manager.OnLogOut();
        return Task.CompletedTask;
    });

    private void Run(string receiverName, Func<PellixLoginManager, CancellationToken, Task> answer)
    {
        if (mReceiver(receiverName) is not { } manager)
        {
            Log.Error("[DevPellixConnectLibrary] no object named {0} receives the answer", receiverName);
            return;
        }
        manager.StartStep(ct => answer(manager, ct));
    }
}
