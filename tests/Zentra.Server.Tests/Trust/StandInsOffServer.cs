using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Trust;

/// <summary>A server with the development identity providers and the sandbox store switched off, as on a shared server.</summary>
public sealed class StandInsOffServer : ServerFixture
{
    protected override IDictionary<string, string?> Settings => new Dictionary<string, string?>
    {
        ["Zentra:DevIdentityEnabled"] = "false",
        ["Zentra:SandboxStoreEnabled"] = "false",
    };
}
