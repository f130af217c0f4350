using LumoReminderServer.IAP;
using LumoReminderServer.Models;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Draw;

/// <summary>The startup step that readies store purchases and gives the profile holder the shop's products.</summary>
public static class StorePurchaseStartup
{
    /// <summary>
    /// Initialises the store purchase service, then lists the products into <paramref name="holder"/>. Ends whatever
    /// the outcome; failures are logged and leave the holder's products as they were.
    /// </summary>
    public static async Task Run(XCore xcoreInst, IGemShopProfile holder, CancellationToken cancellation = default)
    {
        var service = IAPService.GetInstance();
        var ready = false;
        await service.InitializeIAP(xcoreInst, ok => ready = ok, cancellation);
        if (!ready)
        {
            Log.Error("failed to initialize IAP");
            return;
        }
        IWSResponse? response = null;
        await InAppPurchaseAPI.ListIAPItems(xcoreInst, r => response = r, cancellation);
        if (response is ListIAPItemResponse { success: true } list)
        {
            var items = new List<IAPItem>(list.items ?? []);
            holder.SetIAPItems(items);
            foreach (var item in items)
                Log.Info("item title: " + item.title + " price: " + service.GetLocalizedPriceString(item));
        }
        else
        {
            Log.Info("failed to list IAPItem: " + (response?.ErrorsString() ?? ""));
        }
    }
}
