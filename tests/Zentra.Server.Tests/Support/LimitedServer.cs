namespace Zentra.Server.Tests.Support;

/// <summary>
/// A server with small limits: three attempts per target and six per address in a window (of an hour, so no
/// window ends during a test); three new guests per address.
/// </summary>
public sealed class LimitedServer : ServerFixture
{
    protected override IDictionary<string, string?> Settings => new Dictionary<string, string?>
    {
        ["Zentra:SignInLimit:PermitLimit"] = "3", ["Zentra:SignInLimit:WindowSeconds"] = "3600",
        ["Zentra:ResetLimit:PermitLimit"] = "3", ["Zentra:ResetLimit:WindowSeconds"] = "3600",
        ["Zentra:RedeemLimit:PermitLimit"] = "3", ["Zentra:RedeemLimit:WindowSeconds"] = "3600",
        ["Zentra:SignInAddressLimit:PermitLimit"] = "6", ["Zentra:SignInAddressLimit:WindowSeconds"] = "3600",
        ["Zentra:ResetAddressLimit:PermitLimit"] = "6", ["Zentra:ResetAddressLimit:WindowSeconds"] = "3600",
        ["Zentra:RedeemAddressLimit:PermitLimit"] = "6", ["Zentra:RedeemAddressLimit:WindowSeconds"] = "3600",
        ["Zentra:NewGuestLimit:PermitLimit"] = "3", ["Zentra:NewGuestLimit:WindowSeconds"] = "3600",
    };
}
