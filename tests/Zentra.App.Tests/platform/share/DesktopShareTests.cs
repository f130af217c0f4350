using Zentra.App.Platform.Share;
using Zentra.Engine.Input;

namespace Zentra.App.Tests.Platform.Share;

public sealed class DesktopShareTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zentra-share-").FullName;

    [Fact]
    public void ShareOpensTheFolderWithTheOpenerAndCopiesThePath()
    {
        // A real program standing in for xdg-open: it writes each argument it got on a line of its own. The list is
        // written aside and renamed, so the test never reads a file the opener has created but not yet filled.
        var argsFile = Path.Combine(_folder, "args.txt");
        var opener = Path.Combine(_folder, "opener.sh");
        File.WriteAllText(opener,
            $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{argsFile}.tmp' && mv '{argsFile}.tmp' '{argsFile}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A folder name a shell would have taken apart.
        var videos = Directory.CreateDirectory(Path.Combine(_folder, "my calls; rm -rf x $(echo hi)")).FullName;
        var video = Path.Combine(videos, "Recorded_20200303090509.mp4");
        File.WriteAllText(video, "mp4");
        var clipboard = new MemoryClipboard();

        var result = new DesktopShare(clipboard, opener).Share(video, "Zentra", "#ZentraStarCall");

        Assert.True(result.Succeeded);
        Assert.Equal(video, clipboard.GetText());
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(argsFile) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal([videos], File.ReadAllLines(argsFile));
    }

    [Fact]
    public void AMissingOpenerStillCopiesThePath()
    {
        var video = Path.Combine(_folder, "a.mp4");
        File.WriteAllText(video, "mp4");
        var clipboard = new MemoryClipboard();
        var result = new DesktopShare(clipboard, Path.Combine(_folder, "no-such-opener")).Share(video, "Zentra", "#ZentraStarCall");
        Assert.True(result.Succeeded);
        Assert.Contains("could not be opened", result.Message);
        Assert.Equal(video, clipboard.GetText());
    }

    [Fact]
    public void SaveAsCopiesUnderAFreeName()
    {
        var video = Path.Combine(_folder, "Recorded_1.mp4");
        File.WriteAllBytes(video, [1, 2, 3]);
        var target = Path.Combine(_folder, "saved");
        var share = new DesktopShare(new MemoryClipboard(), "true");

        var first = share.SaveAs(video, target);
        var second = share.SaveAs(video, target);

        Assert.Equal(Path.Combine(target, "Recorded_1.mp4"), first.Path);
        Assert.Equal(Path.Combine(target, "Recorded_1 (2).mp4"), second.Path);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(second.Path!));
        Assert.True(File.Exists(video));
    }

    [Fact]
    public void SaveAsPassesOverAFolderWithTheRecordingsNameAndLeavesNoPartFile()
    {
        var video = Path.Combine(_folder, "Recorded_2.mp4");
        File.WriteAllBytes(video, [4, 5]);
        var target = Directory.CreateDirectory(Path.Combine(_folder, "saved")).FullName;
        Directory.CreateDirectory(Path.Combine(target, "Recorded_2.mp4"));

        var result = new DesktopShare(new MemoryClipboard(), "true").SaveAs(video, target);

        Assert.True(result.Succeeded, result.Message);
        Assert.Equal(Path.Combine(target, "Recorded_2 (2).mp4"), result.Path);
        Assert.Equal([4, 5], File.ReadAllBytes(result.Path!));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(target), f => f.EndsWith(".part", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/proc/no-such-place")]
    public void SaveAsToAFolderThatCannotBeUsedFailsClearly(string folder)
    {
        var video = Path.Combine(_folder, "b.mp4");
        File.WriteAllText(video, "mp4");
        var result = new DesktopShare(new MemoryClipboard(), "true").SaveAs(video, folder);
        Assert.False(result.Succeeded);
        Assert.False(string.IsNullOrEmpty(result.Message));
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
