namespace Zentra.App.Tests.Call;

/// <summary>
/// Tests that count this process's ffmpeg children: every recording test in the process starts one, so these run
/// alone, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FfmpegChildrenCollection
{
    public const string Name = "ffmpeg children of this process";
}
