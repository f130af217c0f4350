using Zentra.App.Platform.Store;

namespace Zentra.App.Draw;

/// <summary>How one gem purchase ended, with the text the shop shows the user.</summary>
public sealed record GemPurchaseOutcome(GemPurchaseStage Stage, string Message, PurchaseFailureReason? Reason = null)
{
    /// <summary>True when the gems were credited.</summary>
    public bool Credited => Stage is GemPurchaseStage.Completed or GemPurchaseStage.ProfileReloadFailed;
}
