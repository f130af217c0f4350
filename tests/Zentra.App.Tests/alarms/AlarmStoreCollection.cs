namespace Zentra.App.Tests.Alarms;

/// <summary>The alarm store, the launch extras and the engine log are process-wide; these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AlarmStoreCollection
{
    public const string Name = "alarm store";
}
