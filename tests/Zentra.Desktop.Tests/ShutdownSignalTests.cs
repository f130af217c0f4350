using System.Runtime.InteropServices;

namespace Zentra.Desktop.Tests;

/// <summary>SIGTERM and SIGINT end the real app process as closing its window does.</summary>
public sealed class ShutdownSignalTests : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly string mFolder = Directory.CreateTempSubdirectory("zentra-signal-").FullName;

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    public void ASignalEndsTheAppInOrderWithExitCodeZero(string signal, string name)
    {
        using var app = AppProcess.Start(mFolder);
        // Up: the backend answered and the first screen after the sign-in sequence is shown.
        app.WaitForLine("loaded scene 1_4Tutorial", StartTimeout);

        app.Signal(signal);

        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(10)));
        var lines = app.Lines.ToList();
        var received = lines.FindIndex(l => l.Contains($"[ShutdownSignals] {name} received", StringComparison.Ordinal));
        Assert.True(received >= 0, app.Tail());
        var loopEnded = Index(lines, "[DesktopApp] run ended after");
        var backendStopped = Index(lines, "[EmbeddedBackend] stopped");
        var closed = Index(lines, "[DesktopApp] Zentra closed");
        Assert.True(received < loopEnded && loopEnded < backendStopped && backendStopped < closed,
            $"order: signal {received}, loop {loopEnded}, backend {backendStopped}, closed {closed}\n{app.Tail(30)}");
        // Nothing called a backend that was gone: no server errors, no stack traces on the way out.
        var closing = lines.Skip(received).ToList();
        Assert.DoesNotContain(closing, l => l.Contains(" 500", StringComparison.Ordinal) || l.TrimStart().StartsWith("at ", StringComparison.Ordinal)
            || l.Contains("ERR ", StringComparison.Ordinal) || l.Contains("EXC ", StringComparison.Ordinal));
    }

    /// <summary>A shutdown that hangs must not hold the process: the second signal is left to its default action.</summary>
    [Fact]
    public void OnlyTheFirstSignalIsHeldBackAndAsksForTheStop()
    {
        var stops = 0;
        using var signals = new ShutdownSignals(() => Interlocked.Increment(ref stops));

        Assert.True(signals.Take(PosixSignal.SIGTERM));
        Assert.False(signals.Take(PosixSignal.SIGINT));
        Assert.Equal(1, stops);
    }

    private static int Index(List<string> lines, string text)
    {
        var index = lines.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
        Assert.True(index >= 0, $"no line with \"{text}\"");
        return index;
    }
}
