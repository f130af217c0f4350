using Zentra.App.Service;

namespace Zentra.App.Redeem;

/// <summary>The backend's redeem request.</summary>
public static class RedeemAPI
{
    public const string RedeemPath = "api/v1/redeemcode/redeem";

    /// <summary>POST of one code (form field "code", sent unchanged); completes with a <see cref="RedeemCodeResponse"/>.</summary>
    public static async Task Redeem(XCore xcoreInst, string code, Action<IWSResponse>? callback, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(xcoreInst);
        IWSResponse? response = null;
        await xcoreInst.POST<RedeemCodeResponse>(RedeemPath, new XForm().AddField("code", code), null, r => response = r,
            XAPITrackCode.RedeemCode, cancellation);
        callback?.Invoke(response!);
    }
}
