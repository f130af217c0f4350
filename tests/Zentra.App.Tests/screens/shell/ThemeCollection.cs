namespace Zentra.App.Tests.Screens.Shell;

/// <summary>The shown theme and whether a theme manager lives are process-wide; tests that read them run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ThemeCollection
{
    public const string Name = "process-wide theme";
}
