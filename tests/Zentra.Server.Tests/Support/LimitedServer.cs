namespace Zentra.Server.Tests.Support;

/// <summary>A server with small limits: three attempts per window (of an hour, so no window ends during a test).</summary>
public sealed class LimitedServer : ServerFixture
{
    protected override IDictionary<string, string?> Settings => new Dictionary<string, string?>
    {
        ["Zentra:SignInLimit:PermitLimit"] = "3", ["Zentra:SignInLimit:WindowSeconds"] = "3600",
        ["Zentra:ResetLimit:PermitLimit"] = "3", ["Zentra:ResetLimit:WindowSeconds"] = "3600",
        ["Zentra:RedeemLimit:PermitLimit"] = "3", ["Zentra:RedeemLimit:WindowSeconds"] = "3600",
    };
}
