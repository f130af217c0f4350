/*
 * Runs the real install script, then follows a link the way the desktop would: from the entry
 * file, through its Exec line, to DeepLinks.FromArguments. Every program starts through Run, which
 * points the home and XDG folders at a temporary directory, so the user's own settings stay
 * untouched. The bash, desktop-file-validate and xdg-mime programs must be installed for the test
 * to pass.
 */
using System.Diagnostics;
using Zentra.Desktop;

namespace Zentra.Desktop.Tests;

/// <summary>
/// tools/install-url-handler.sh makes a checkout's app the user's zentra:// handler: a valid desktop entry whose command
/// hands the clicked link to the app as --open-url, chosen as the default for the scheme. Run against a scratch home.
/// </summary>
public sealed class UrlHandlerInstallTests : IDisposable
{
    private readonly string mHome = Directory.CreateTempSubdirectory("zentra-url-handler-").FullName;

    public void Dispose() => Directory.Delete(mHome, recursive: true);

    [Fact]
    public void TheInstalledEntryIsTheSchemesDefaultAndPassesTheLinkAsOpenUrl()
    {
        Assert.Equal(0, Run("bash", [Path.Combine(Root, "tools", "install-url-handler.sh")], out _));
        // The data part of this path comes from the XDG_DATA_HOME value that Run sets, so the two
        // must change together.
        var entry = Path.Combine(mHome, "data", "applications", "zentra-checkout.desktop");
        var text = File.ReadAllText(entry);
        Assert.Contains("MimeType=x-scheme-handler/zentra;", text, StringComparison.Ordinal);
        Assert.Equal(0, Run("desktop-file-validate", [entry], out var problems));
        Assert.Equal("", problems.Trim());
        Assert.Equal(0, Run("xdg-mime", ["query", "default", "x-scheme-handler/zentra"], out var handler));
        // The tool ends its answer with a line break, hence the trim.
        Assert.Equal("zentra-checkout.desktop", handler.Trim());

        // What the desktop runs for a clicked link: the Exec line with %u replaced by the link.
        var exec = text.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        const string link = "zentra://resetpassword?token=t&otp=1";
        // A plain split on spaces stands in for the desktop's own parsing, so it holds only while
        // no path in the Exec line contains a space. Quotes around each part are removed
        // afterwards.
        var args = exec.Replace("%u", link, StringComparison.Ordinal).Split(' ').Select(a => a.Trim('"')).ToList();
        // The first part is the program that is started and the second the app's assembly; the
        // link follows as an option.
        Assert.EndsWith("Zentra.Desktop.dll", args[1], StringComparison.Ordinal);
        Assert.Equal(link, DeepLinks.FromArguments(args));

        // Removal is checked in the same test because it needs the entry installed above.
        Assert.Equal(0, Run("bash", [Path.Combine(Root, "tools", "install-url-handler.sh"), "--remove"], out _));
        Assert.False(File.Exists(entry));
    }

    /// <summary>
    /// Walks up from the test's output folder to the first directory holding Zentra.slnx, so the
    /// script is found whatever the build configuration's folder depth. Throws when the tests run
    /// outside a checkout.
    /// </summary>
    private static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Zentra.slnx"))) return dir.FullName;
            throw new InvalidOperationException("no checkout above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Waits for the program to end and returns its exit code. Only standard output reaches the
    /// caller; standard error is read and dropped.
    /// </summary>
    private int Run(string program, string[] args, out string output)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["HOME"] = mHome;
        // Set explicitly because XDG variables inherited from the user's session would take
        // precedence over HOME.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(mHome, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(mHome, "config");
        using var process = Process.Start(start)!;
        output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }
}
