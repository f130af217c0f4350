namespace Zentra.AlarmAgent.Tests.EndToEnd;

/// <summary>Real processes on the real clock; run one at a time so they do not compete for the machine.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EndToEndCollection
{
    public const string Name = "end to end";
}
