using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.OperatorConsole;

/// <summary>A server whose console answers only on an address other than the one the tests reach it by.</summary>
public sealed class ConsoleElsewhereServer : ServerFixture
{
    protected override IDictionary<string, string?> Settings => new Dictionary<string, string?>
    {
        ["Zentra:Console:Enabled"] = "true",
        ["Zentra:Console:Host"] = "console.internal.test",
    };
}
