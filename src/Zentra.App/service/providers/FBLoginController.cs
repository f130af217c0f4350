using Zentra.Engine;

namespace Zentra.App.Service.Providers;

/// <summary>
/// The component that drives the Facebook "SDK": on the desktop, the development identity provider with the test
/// identity the user picks in <see cref="DevIdentityProvider.Chooser"/>. It has nothing to load, so its
/// initialisation completes on its first frame. Frame thread only.
/// </summary>
public sealed class FBLoginController : Node
{
    /// <summary>What the SDK's login call reports.</summary>
    public sealed record FBLoginResult(string Error, bool Cancelled, string AccessToken);

    // Each runtime is one app run: the SDK initialises once in it.
    private static readonly RuntimeLocal<InitializedSlot> s_slot = new(() => new InitializedSlot());

    /// <summary>True once the SDK reported its initialisation complete during this run (the current runtime).</summary>
    public static bool mWasInitialized
    {
        get => s_slot.Value.Initialized;
        set => s_slot.Value.Initialized = value;
    }

    /// <summary>The request engine the provider is reached through: the current runtime's own.</summary>
    public static Func<XCore?> ServiceClient { get; } = () => XCoreManager.instance?.mXCoreInstance;

    public FBLoginController() : base(nameof(FBLoginController)) { }

    public static bool WasInitialized() => mWasInitialized;

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        if (mWasInitialized) return;
        mWasInitialized = true;
        Log.Info("FB Init Success");
        Log.Info("FB IsLoggedIn: False, IsInitialized: True");
    }

    /// <summary>Logs in with <paramref name="permissions"/>; <paramref name="callback"/> receives the SDK's result once.</summary>
    public void Login(IReadOnlyList<string> permissions, Action<FBLoginResult> callback)
    {
        Log.Info("[FBLoginController] login with permissions: {0}", string.Join(",", permissions));
        StartStep(async ct =>
        {
            var result = await ProviderLogin.Run(DevIdentityProvider.Facebook, ServiceClient(), ct);
            callback(result.Cancelled
                ? new FBLoginResult("", true, "")
                : new FBLoginResult(result.Error, false, result.Token));
        });
    }

    private sealed class InitializedSlot
    {
        public bool Initialized;
    }
}
