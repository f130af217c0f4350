namespace Zentra.App.Redeem;

/// <summary>What a redeemed code gave, as the backend names it.</summary>
public enum RedeemItemType
{
    /// <summary>Stars (gems) were added to the balance.</summary>
    Star = 1,
}
