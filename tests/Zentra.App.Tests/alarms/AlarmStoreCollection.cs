namespace Zentra.App.Tests.Alarms;

/// <summary>
/// These tests capture the engine log, which is process-wide, so they run alone; the alarm store, the launch extras
/// and the alarm library belong to each test's own runtime.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AlarmStoreCollection
{
    public const string Name = "alarm store";
}
