namespace LumoReminderServer.IAP;

/// <summary>An adapter that can ask its store to deliver every paid, unconfirmed purchase again.</summary>
public interface IRedeliverPendingPurchases
{
    void RedeliverPendingPurchases();
}
