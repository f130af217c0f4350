using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Redeem;

/// <summary>
/// Sends one code, typed or scanned, and shows how it ended: the stars on the result page, or why it failed on the
/// outcome label. One code at a time: a code that arrives while another is being redeemed sends nothing, so a code
/// the camera keeps seeing is redeemed once. Frame thread only.
/// </summary>
public sealed class RedeemSubmission
{
    private readonly RedeemContext mContext;
    private readonly Label mReceivedText;
    private readonly Action mShowResultPage;

    public RedeemSubmission(RedeemContext context, Label receivedText, Action showResultPage)
    {
        mContext = context;
        mReceivedText = receivedText;
        mShowResultPage = showResultPage;
    }

    /// <summary>True while a code is being redeemed.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>How many redeem requests this scene sent.</summary>
    public int Sent { get; private set; }

    /// <summary>Redeems <paramref name="code"/>; does nothing while another code is being redeemed.</summary>
    public async Task Run(string code, CancellationToken cancellation)
    {
        if (IsRunning)
        {
            Log.Info("[RedeemSubmission] a code is being redeemed already; this one is not sent");
            return;
        }
        IsRunning = true;
        try
        {
            await Redeem(code, cancellation);
        }
        finally
        {
            IsRunning = false;
        }
    }

    private async Task Redeem(string code, CancellationToken cancellation)
    {
        if (mContext.XCore() is not { } core)
        {
            Log.Error("redeem failed with message: {0}", 0);
            mReceivedText.Text = RedeemTexts.UnknownError;
            return;
        }
        IWSResponse? response = null;
        Sent++;
        await RedeemAPI.Redeem(core, code, r => response = r, cancellation);
        if (response is RedeemCodeResponse { success: true } redeemed)
        {
            mShowResultPage();
            if (redeemed.itemType == RedeemItemType.Star) mReceivedText.Text = RedeemTexts.Stars(redeemed.Stars());
            else Log.Error("redeem code success, but client cannot show the result");
            // The stars are on the account now; the screens read the balance from the holder's profile.
            await mContext.Profile().Reload(core, cancellation);
            return;
        }
        var errorID = response?.APIError()?.errorID;
        Log.Warning("redeem failed with message: {0}", errorID ?? 0);
        mReceivedText.Text = RedeemTexts.ForError(errorID);
    }
}
