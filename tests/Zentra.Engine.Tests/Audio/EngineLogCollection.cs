namespace Zentra.Engine.Tests.Audio;

/// <summary>Tests that swap the engine's global log handler run alone, so no other test's lines leak in.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLogCollection
{
    public const string Name = "audio log lines";
}
