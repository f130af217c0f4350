namespace Zentra.App.Tests.Fixtures;

/// <summary>
/// The service client keeps the signed-in user, the session and the catalogue caches process-wide, as the app
/// does; tests that touch them run one after another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ClientStateCollection
{
    public const string Name = "service client state";
}
