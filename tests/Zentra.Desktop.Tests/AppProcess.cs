using System.Diagnostics;

namespace Zentra.Desktop.Tests;

/// <summary>
/// The built app run as a process of its own, headless, on its own data folder and a free backend port. Its console
/// log (standard error) is collected line by line; disposing kills a process still running.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process mProcess;
    private readonly List<string> mLines = [];
    private readonly Lock mGate = new();

    private AppProcess(Process process) => mProcess = process;

    /// <summary>The app's own executable, built beside the tests.</summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Zentra.Desktop");

    /// <summary>Starts the app on <paramref name="dataDir"/> with the headless, agent-free defaults and <paramref name="extra"/>.</summary>
    public static AppProcess Start(string dataDir, params string[] extra)
    {
        var start = new ProcessStartInfo(Executable)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var arg in (string[])["--headless", "--data-dir", dataDir, "--server-port", "0", "--no-alarm-agent", .. extra])
            start.ArgumentList.Add(arg);
        var process = new Process { StartInfo = start };
        var app = new AppProcess(process);
        process.ErrorDataReceived += (_, e) => app.Add(e.Data);
        process.OutputDataReceived += (_, e) => app.Add(e.Data);
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return app;
    }

    public int Id => mProcess.Id;

    /// <summary>Every console line so far, in order.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (mGate) return [.. mLines];
        }
    }

    /// <summary>Waits until a console line contains <paramref name="text"/>; fails with the log's tail otherwise.</summary>
    public void WaitForLine(string text, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (!Lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (watch.Elapsed > timeout || mProcess.HasExited)
                Assert.Fail($"no line with \"{text}\" after {watch.Elapsed.TotalSeconds:0.#} s (exited: {mProcess.HasExited}); last lines:\n{Tail()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Sends a signal ("TERM", "INT") as a user's kill command would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-s", name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>The exit code once the process ends within <paramref name="timeout"/>; fails (with the log's tail) otherwise.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!mProcess.WaitForExit(timeout)) Assert.Fail($"still running after {timeout.TotalSeconds} s; last lines:\n{Tail()}");
        mProcess.WaitForExit(); // drains the output readers
        return mProcess.ExitCode;
    }

    public string Tail(int count = 15) => string.Join("\n", Lines.TakeLast(count));

    public void Dispose()
    {
        try
        {
            if (!mProcess.HasExited) mProcess.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended meanwhile.
        }
        mProcess.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (mGate) mLines.Add(line);
    }
}
