namespace Zentra.App.Draw;

/// <summary>Where a gem purchase ended.</summary>
public enum GemPurchaseStage
{
    /// <summary>Credited, and the balance was reloaded.</summary>
    Completed,

    /// <summary>The backend gave no purchasing token; the store was not asked, nothing was charged.</summary>
    TokenFailed,

    /// <summary>The store did not take the payment (cancelled, declined, unavailable…); nothing was charged.</summary>
    StoreFailed,

    /// <summary>Paid, but the backend has not credited it yet; it stays pending and is credited later, once.</summary>
    PostFailed,

    /// <summary>Credited, but the new balance could not be loaded.</summary>
    ProfileReloadFailed,
}
