using Zentra.App.Screens.Text;

namespace Zentra.App.Service.Providers;

/// <summary>
/// One login at a development identity provider: the chooser picks (or makes) a test identity, the provider signs
/// a token for it. Shared by the Facebook, Apple and partner stand-ins. Frame thread only.
/// </summary>
public static class ProviderLogin
{
    /// <summary>What one login ended with; <see cref="Token"/> and the answer are set only on success.</summary>
    public sealed record Outcome(bool Cancelled, string Error, string Token, DevIdentityTokenResult? Answer);

    public static async Task<Outcome> Run(string provider, XCore? xcoreInst, CancellationToken cancellation)
    {
        if (DevIdentityProvider.Chooser is not { } chooser) return new Outcome(true, "", "", null);
        var identity = await chooser.Choose(provider, cancellation);
        if (identity is null) return new Outcome(true, "", "", null);
        if (xcoreInst is null) return new Outcome(false, Texts.Current[TextKey.ServiceNotReady], "", null);
        IWSResponse? response = null;
        await DevIdentityProvider.IssueToken(xcoreInst, identity with { provider = provider }, TestIdentityStore.ForCurrentRuntime(),
            r => response = r, cancellation);
        return response is DevIdentityTokenResult { success: true } issued
            ? new Outcome(false, "", issued.token, issued)
            : new Outcome(false, response?.ErrorsString() is { Length: > 0 } e ? e : Texts.Current[TextKey.IdentityProviderNoAnswer], "", null);
    }
}
