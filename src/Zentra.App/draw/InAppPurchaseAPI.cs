using LumoReminderServer.Models;
using Zentra.App.Service;

namespace LumoReminderServer.IAP;

/// <summary>The backend's purchase requests: the product list, a purchasing token, and the encrypted purchase post.</summary>
public static class InAppPurchaseAPI
{
    public const string ListPath = "api/v1/inapppurchasing/iapitem";
    public const string TokenPath = "api/v1/inapppurchasing/token";
    public const string PurchasePath = "/api/v1/inapppurchasing/purchase";

    /// <summary>GET of the purchasable products; completes with a <see cref="ListIAPItemResponse"/>.</summary>
    public static async Task ListIAPItems(XCore xcoreInst, Action<IWSResponse>? callback, CancellationToken cancellation = default)
    {
        IWSResponse? response = null;
        await xcoreInst.GET<ListIAPItemResponse>(ListPath, null, r => response = r, XAPITrackCode.Untracked, cancellation);
        callback?.Invoke(response!);
    }

    /// <summary>POST of a new purchasing token ("dummy" = ""); completes with a <see cref="RequestPuchasingTokenResponse"/>.</summary>
    public static async Task RequestPurchasingToken(XCore xcoreInst, Action<IWSResponse>? callback, CancellationToken cancellation = default)
    {
        IWSResponse? response = null;
        await xcoreInst.POST<RequestPuchasingTokenResponse>(TokenPath, new XForm().AddField("dummy", ""), null, r => response = r,
            XAPITrackCode.Untracked, cancellation);
        callback?.Invoke(response!);
    }

    /// <summary>
    /// POST of one store purchase: "payload" = the purchasing token joined with the receipt's JSON, encrypted with the
    /// purchase cipher. The body is built from the receipt alone. Completes with an <see cref="IAPResourceResponse"/>.
    /// </summary>
    public static async Task Purchase(XCore xcoreInst, IAPItem? item, string purchasingToken, PurchaseReceipt receipt,
        Action<IWSResponse>? callback, CancellationToken cancellation = default)
    {
        var payload = PurchasePayload.Encrypt(purchasingToken, receipt);
        IWSResponse? response = null;
        await xcoreInst.POST<IAPResourceResponse>(PurchasePath, new XForm().AddField("payload", payload), null, r => response = r,
            XAPITrackCode.Untracked, cancellation);
        callback?.Invoke(response!);
    }
}
