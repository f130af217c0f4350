using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Trust;

/// <summary>A server whose download addresses are built from a configured public address.</summary>
public sealed class PublicAddressServer : ServerFixture
{
    public const string PublicBaseUrl = "https://media.zentra.example/base";

    protected override IDictionary<string, string?> Settings => new Dictionary<string, string?> { ["Zentra:PublicBaseUrl"] = PublicBaseUrl + "/" };
}
