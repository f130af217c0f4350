/*
 * Checks the redeem code rules on plain objects, without server or database: expiry, the limit per
 * user and the normal form of a typed code.
 */
using Zentra.Server.Domain;

namespace Zentra.Server.Tests.Gems;

public sealed class RedeemCodeTests
{
    /// <summary>
    /// A fixed time, so the exact moment of expiry can be tested.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A code expiring at this very second counts as expired, and expiry wins over a limit already
    /// reached, as the last row shows. Null means no expiry.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 0, RedeemCheck.Allowed)]
    [InlineData(null, 1, 1, RedeemCheck.UsedByUser)]
    [InlineData(null, 3, 2, RedeemCheck.Allowed)]
    [InlineData(60, 1, 0, RedeemCheck.Allowed)]
    [InlineData(0, 1, 0, RedeemCheck.Expired)]
    [InlineData(-60, 1, 1, RedeemCheck.Expired)]
    public void CheckFollowsExpiryAndPerUserLimit(int? expiresInSeconds, int perUser, int usedByUser, RedeemCheck expected)
    {
        var code = new RedeemCode { PerUserLimit = perUser, ExpiresOn = expiresInSeconds is { } s ? Now.AddSeconds(s) : null };
        Assert.Equal(expected, code.Check(Now, usedByUser));
    }

    [Theory]
    [InlineData(" spring-gift ", "SPRING-GIFT")]
    [InlineData("ABC123", "ABC123")]
    public void CodesAreComparedUpperCaseWithoutSpaces(string typed, string stored) =>
        Assert.Equal(stored, RedeemCode.Normalize(typed));
}
