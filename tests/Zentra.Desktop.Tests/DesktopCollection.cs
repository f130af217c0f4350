namespace Zentra.Desktop.Tests;

/// <summary>Runs of the app in this process share its class-wide state; they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopCollection
{
    public const string Name = "desktop app runs";
}
