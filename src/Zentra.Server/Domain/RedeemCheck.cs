namespace Zentra.Server.Domain;

/// <summary>The outcome of <see cref="RedeemCode.Check"/>.</summary>
public enum RedeemCheck
{
    Allowed,
    Expired,
    UsedByUser,
}
