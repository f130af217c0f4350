using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zentra.Server.Tests.Support;

/// <summary>
/// A local S3-compatible server (the npm package s3rver, installed into Content/s3 by
/// scripts/install-node-packages.sh, or here at the first use) on a free loopback port with a bucket "media" in a
/// folder of its own. It accepts any key pair.
/// </summary>
public sealed partial class S3StandIn : IDisposable
{
    public const string Bucket = "media";
    public const string AccessKey = "S3RVER";
    public const string SecretKey = "S3RVER";

    private static readonly Lazy<(string Folder, string? Missing)> Setup = new(Install);
    private readonly Process mProcess;

    /// <summary>Why it cannot run here, or null when it can.</summary>
    public static string? Missing => Setup.Value.Missing;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "zentra-s3-tests", Guid.NewGuid().ToString("N"));
    public string ServiceUrl { get; }

    public S3StandIn()
    {
        Directory.CreateDirectory(Folder);
        var start = new ProcessStartInfo("node") { WorkingDirectory = Setup.Value.Folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "node_modules/s3rver/bin/s3rver.js", "-d", Folder, "-a", "127.0.0.1", "-p", "0", "--configure-bucket", Bucket })
            start.ArgumentList.Add(a);
        mProcess = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
        _ = mProcess.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (mProcess.StandardOutput.ReadLine() is { } line)
        {
            if (Listening().Match(line) is { Success: true } m)
            {
                ServiceUrl = $"http://127.0.0.1:{m.Groups[1].Value}";
                _ = mProcess.StandardOutput.ReadToEndAsync();
                return;
            }
            if (DateTime.UtcNow > deadline) break;
        }
        Dispose();
        throw new InvalidOperationException("the S3 stand-in did not start");
    }

    /// <summary>The server settings of a media store in this stand-in's bucket.</summary>
    public Dictionary<string, string?> Settings(string prefix = "") => new()
    {
        ["Zentra:MediaStore:Kind"] = "s3",
        ["Zentra:MediaStore:ServiceUrl"] = ServiceUrl,
        ["Zentra:MediaStore:Bucket"] = Bucket,
        ["Zentra:MediaStore:Prefix"] = prefix,
        ["Zentra:MediaStore:AccessKey"] = AccessKey,
        ["Zentra:MediaStore:SecretKey"] = SecretKey,
    };

    /// <summary>How many objects the bucket holds under <paramref name="prefix"/> (read from the stand-in's folder).</summary>
    public int CountObjects(string prefix = "")
    {
        string bucket = Path.Combine(Folder, Bucket);
        if (!Directory.Exists(bucket)) return 0;
        // s3rver keeps each object as KEY._S3rver_object beside its metadata files.
        return Directory.GetFiles(bucket, "*._S3rver_object", SearchOption.AllDirectories)
            .Count(f => Path.GetRelativePath(bucket, f).StartsWith(prefix, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try { mProcess.Kill(entireProcessTree: true); mProcess.WaitForExit(5000); } catch (InvalidOperationException) { }
        mProcess.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    [GeneratedRegex(@"listening on [\d.]+:(\d+)")]
    private static partial Regex Listening();

    private static (string, string?) Install()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Zentra.slnx"))) root = root.Parent;
        if (root is null) return ("", "the repository (Zentra.slnx) is not above the test folder");
        string folder = Path.Combine(root.FullName, "tests", "Zentra.Server.Tests", "Content", "s3");
        if (File.Exists(Path.Combine(folder, "node_modules", "s3rver", "package.json"))) return (folder, null);
        try
        {
            using var npm = Process.Start(new ProcessStartInfo("npm", "ci --no-audit --no-fund --loglevel=error")
            {
                WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            })!;
            var error = npm.StandardError.ReadToEndAsync();
            _ = npm.StandardOutput.ReadToEndAsync();
            if (!npm.WaitForExit(TimeSpan.FromMinutes(3))) { npm.Kill(true); return (folder, "npm timed out installing s3rver"); }
            return npm.ExitCode == 0 ? (folder, null) : (folder, "s3rver could not be installed from npm: " + error.GetAwaiter().GetResult().Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (folder, "node/npm are not installed: " + e.Message);
        }
    }
}

/// <summary>A test that needs <see cref="S3StandIn"/>: skipped, with the reason, when it cannot run here.</summary>
public sealed class S3FactAttribute : FactAttribute
{
    public S3FactAttribute()
    {
        if (S3StandIn.Missing is { } why) Skip = why;
    }
}
