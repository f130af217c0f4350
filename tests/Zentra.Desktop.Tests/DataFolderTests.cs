namespace Zentra.Desktop.Tests;

/// <summary>The real app on a data folder it cannot write: it says so at once and ends with its own exit code.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("zentra-datafolder-").FullName;

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    /// <summary>
    /// Folders that refuse writes even to root (the tests run as root, where permission bits do not stop writes): one
    /// that cannot be created because its parent is a file, and one that exists but takes no new files.
    /// </summary>
    [Theory]
    [InlineData("under-a-file")]
    [InlineData("existing-but-refuses-files")]
    public void AnUnwritableDataFolderIsNamedOnStandardErrorAndEndsWithItsOwnCode(string kind)
    {
        var dataDir = kind switch
        {
            "under-a-file" => UnderAFile(),
            _ => "/proc/self",
        };
        using var app = AppProcess.Start(dataDir);

        Assert.Equal(ExitCodes.DataFolderUnwritable, app.WaitForExit(TimeSpan.FromSeconds(8)));
        var lines = app.Lines;
        Assert.Contains(lines, l => l.Contains("Cannot write to the data folder " + dataDir, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("handing over", StringComparison.Ordinal) || l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    [Fact]
    public void HelpListsTheExitCodes()
    {
        var output = new StringWriter();
        DesktopCommandLine.Parse(["--help"], output);
        Assert.Contains("5 the data folder cannot be written", output.ToString());
    }

    private string UnderAFile()
    {
        var file = Path.Combine(mFolder, "file");
        File.WriteAllText(file, "");
        return Path.Combine(file, "sub");
    }
}
