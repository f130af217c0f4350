using System.Security.Cryptography;
using Zentra.App.Service;
using Zentra.Engine;

namespace LumoReminderServer.IAP;

/// <summary>
/// Brings one paid store purchase to the backend: a fresh purchasing token, then the encrypted purchase post. Used
/// for purchases the shop did not credit itself (paid in an earlier run, or delivered with no shop waiting). The
/// backend credits each store transaction once, so posting a purchase again is safe.
/// </summary>
public static class PurchaseDelivery
{
    /// <summary>The decrypted purchasing token of a successful token response, or none with the reason.</summary>
    public static string? DecryptToken(RequestPuchasingTokenResponse response, out string error)
    {
        try
        {
            var token = XCryptoCipher.RemovePadding(XCryptoCipher.DecryptString(response.encryptedToken, IAPService.GetIAPTangleKey(),
                IAPService.GetIAPTangleVector()));
            // A token of padding only (or nothing) is no token.
            error = token.Trim('\0').Length == 0 ? "the purchasing token is empty" : "";
            return error.Length == 0 ? token : null;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            error = "the purchasing token cannot be read";
            return null;
        }
    }

    /// <summary>
    /// Asks the backend for a fresh purchasing token and decrypts it. Returns the token, or null with the reason;
    /// the backend's response comes back either way (null when the request never completed). Failures are logged.
    /// </summary>
    public static async Task<(string? Token, IWSResponse? Response, string Error)> RequestToken(XCore xcoreInst, CancellationToken cancellation)
    {
        IWSResponse? response = null;
        await InAppPurchaseAPI.RequestPurchasingToken(xcoreInst, r => response = r, cancellation);
        if (response is not RequestPuchasingTokenResponse { success: true } ok)
        {
            var text = response?.ErrorsString() ?? "";
            Log.Error("failed to request purchasing token: " + text);
            return (null, response, text);
        }
        var token = DecryptToken(ok, out var decryptError);
        if (token is null) Log.Error("failed to request purchasing token: " + decryptError);
        return (token, response, decryptError);
    }

    /// <summary>Posts <paramref name="receipt"/>; true when the backend reported it credited (now or before).</summary>
    public static async Task<(bool Credited, string Error)> Deliver(XCore xcoreInst, PurchaseReceipt receipt, CancellationToken cancellation)
    {
        var (token, _, tokenError) = await RequestToken(xcoreInst, cancellation);
        if (token is null) return (false, tokenError);
        IWSResponse? response = null;
        await InAppPurchaseAPI.Purchase(xcoreInst, null, token, receipt, r => response = r, cancellation);
        if (response is null || !response.Success())
        {
            var text = response?.ErrorsString() ?? "";
            Log.Error("failed to send purchase request: " + text);
            return (false, text);
        }
        return (true, "");
    }
}
