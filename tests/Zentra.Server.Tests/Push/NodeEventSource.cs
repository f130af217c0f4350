using System.Diagnostics;

namespace Zentra.Server.Tests.Push;

/// <summary>
/// The standard EventSource client from npm, run through Node (node/listen.cjs). Its package is installed into the
/// test folder by scripts/install-node-packages.sh, or here at the first use when that has not run yet.
/// </summary>
public static class NodeEventSource
{
    private static readonly Lazy<(string Folder, string? Missing)> Setup = new(Install);

    /// <summary>Why the client cannot run here, or null when it can.</summary>
    public static string? Missing => Setup.Value.Missing;

    /// <summary>Starts a client on <paramref name="url"/>; its standard input closing ends it.</summary>
    public static Process Start(string url)
    {
        var start = new ProcessStartInfo("node") { WorkingDirectory = Setup.Value.Folder, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add("listen.cjs");
        start.ArgumentList.Add(url);
        return Process.Start(start) ?? throw new InvalidOperationException("node did not start");
    }

    private static (string, string?) Install()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Zentra.slnx"))) root = root.Parent;
        if (root is null) return ("", "the repository (Zentra.slnx) is not above the test folder");
        string folder = Path.Combine(root.FullName, "tests", "Zentra.Server.Tests", "Push", "node");
        if (Run("node", "--version", folder) is { } noNode) return (folder, "node is not installed: " + noNode);
        if (File.Exists(Path.Combine(folder, "node_modules", "eventsource", "package.json"))) return (folder, null);
        if (Run("npm", "ci --no-audit --no-fund --loglevel=error", folder) is { } failed)
            return (folder, "the eventsource package could not be installed from npm: " + failed);
        return (folder, null);
    }

    private static string? Run(string file, string arguments, string folder)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(file, arguments)
            {
                WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            })!;
            var error = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                process.Kill(entireProcessTree: true);
                return "timed out";
            }
            return process.ExitCode == 0 ? null : error.GetAwaiter().GetResult().Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}

/// <summary>A test that runs the standard EventSource client: skipped, with the reason, when Node or the package is missing.</summary>
public sealed class NodeFactAttribute : FactAttribute
{
    public NodeFactAttribute()
    {
        if (NodeEventSource.Missing is { } why) Skip = why;
    }
}
