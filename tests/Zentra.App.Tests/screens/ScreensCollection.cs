namespace Zentra.App.Tests.Screens;

/// <summary>
/// The startup screens use the process-wide state of the whole app (current runtime, user, session, alarm store,
/// purchase service, log handler), so their tests run one at a time and apart from the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreensCollection
{
    public const string Name = "startup screens";
}
