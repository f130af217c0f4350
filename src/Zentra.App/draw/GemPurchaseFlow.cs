using System.Globalization;
using LumoReminderServer.IAP;
using LumoReminderServer.Models;
using Zentra.App.Platform.Store;
using Zentra.App.Screens.Text;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Draw;

/// <summary>
/// The shop's purchase sequence: a purchasing token from the backend, the store purchase, the encrypted purchase
/// post, then the profile reload. The store purchase is confirmed only once the post succeeded; a failed post leaves
/// it pending for a later delivery. Plain logic: the shop screen runs it and shows its outcome. Frame thread only.
/// </summary>
public sealed class GemPurchaseFlow
{
    private readonly XCore mXCore;
    private readonly IAPService mService;
    private readonly IGemShopProfile mProfile;
    private readonly FrameLoop mLoop;
    private readonly TextTable mTexts;

    // The sequence state, one per started purchase.
    private IWSResponse? response;
    private bool iapPurchasingSuccess;
    private PurchaseReceipt receipt;
    private bool purchasingInProgress;
    private string failureProductID = "";
    private PurchaseFailureReason failureReason = PurchaseFailureReason.Unknown;
    private string purchasingToken = "";

    /// <param name="texts">The language of the outcome's message; the current run's when none is given.</param>
    public GemPurchaseFlow(XCore xcoreInst, IAPService service, IGemShopProfile profile, FrameLoop loop, TextTable? texts = null)
    {
        mTexts = texts ?? Texts.Current;
        mXCore = xcoreInst;
        mService = service;
        mProfile = profile;
        mLoop = loop;
    }

    /// <summary>The response of the last request of the sequence.</summary>
    public IWSResponse? LastResponse => response;

    public async Task<GemPurchaseOutcome> Run(IAPItem iAPItem, CancellationToken cancellation)
    {
        response = null;
        var (token, tokenResponse, tokenError) = await PurchaseDelivery.RequestToken(mXCore, cancellation);
        response = tokenResponse;
        if (token is null)
        {
            // A token the backend gave but that cannot be read is named; a refused request shows the service's message.
            var shown = tokenResponse is RequestPuchasingTokenResponse { success: true } ? tokenError : ShownError(tokenResponse);
            return new GemPurchaseOutcome(GemPurchaseStage.TokenFailed, GemShopMessages.TokenFailed(mTexts, shown));
        }
        purchasingToken = token;

        receipt = default;
        purchasingInProgress = true;
        iapPurchasingSuccess = false;
        failureProductID = "";
        failureReason = PurchaseFailureReason.Unknown;
        mService.Purchase(iAPItem,
            r =>
            {
                iapPurchasingSuccess = true;
                receipt = r;
                purchasingInProgress = false;
            },
            (productId, reason) =>
            {
                iapPurchasingSuccess = false;
                failureProductID = productId;
                failureReason = reason;
                purchasingInProgress = false;
            });
        try
        {
            while (purchasingInProgress) await mLoop.NextFrame(cancellation);
        }
        finally
        {
            if (purchasingInProgress) mService.AbandonPurchase(iAPItem.id);
        }

        if (!iapPurchasingSuccess)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "failed to process IAP with store: {0}", failureReason));
            return new GemPurchaseOutcome(GemPurchaseStage.StoreFailed, GemShopMessages.StoreFailed(mTexts, failureReason), failureReason);
        }

        var reported = false;
        try
        {
            response = null;
            await InAppPurchaseAPI.Purchase(mXCore, iAPItem, purchasingToken, receipt, r => response = r, cancellation);
            if (response is null || !response.Success())
            {
                var error = response?.ErrorsString() ?? "";
                Log.Error("failed to send purchase request: " + error);
                mService.ReportNotCredited(receipt);
                reported = true;
                return new GemPurchaseOutcome(GemPurchaseStage.PostFailed, GemShopMessages.PostFailed(mTexts, ShownError(response)));
            }
            mService.ReportCredited(receipt);
            reported = true;
        }
        finally
        {
            // Left before the backend answered (the screen closed): keep the purchase pending for a later delivery.
            if (!reported) mService.ReportNotCredited(receipt);
        }

        if (!await mProfile.Reload(mXCore, cancellation))
            return new GemPurchaseOutcome(GemPurchaseStage.ProfileReloadFailed, GemShopMessages.ProfileReloadFailed(mTexts));
        return new GemPurchaseOutcome(GemPurchaseStage.Completed, GemShopMessages.Completed(mTexts, iAPItem.title));
    }

    /// <summary>The service's own message for the user; a transport error's text (addresses, sockets) is not shown.</summary>
    private static string ShownError(IWSResponse? failed) =>
        failed is null || failed.IsNetworkError() ? "" : failed.ErrorsString();
}
