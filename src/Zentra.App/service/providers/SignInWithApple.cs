using Zentra.Engine;

namespace Zentra.App.Service.Providers;

/// <summary>
/// The Apple sign-in component the screens use: <see cref="Login"/> asks for a test identity of the development
/// Apple provider and hands its signed identity token to the completion. Frame thread only.
/// </summary>
public sealed class SignInWithApple : Node
{
    public SignInWithApple() : base(nameof(SignInWithApple)) { }

    /// <summary>The request engine the provider is reached through: the current runtime's own.</summary>
    public static Func<XCore?> ServiceClient { get; } = () => XCoreManager.instance?.mXCoreInstance;

    /// <summary>Signs in; <paramref name="completion"/> runs once, with an empty token when cancelled or failed.</summary>
    public void Login(Action<AppleUserInfo> completion)
    {
        StartStep(async ct =>
        {
            var outcome = await ProviderLogin.Run(DevIdentityProvider.Apple, ServiceClient(), ct);
            completion(new AppleUserInfo { idToken = outcome.Token, error = outcome.Error });
        });
    }
}
