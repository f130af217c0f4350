namespace Zentra.App.Tests.Service.Logging;

/// <summary>The engine log's handler is process-wide; these tests swap it, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogSinkCollection
{
    public const string Name = "log sink";
}
