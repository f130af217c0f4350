/*
 * Tests sharing a recording on the desktop and saving a copy of it elsewhere. Share copies the
 * video's path to the clipboard and starts an opener program on the folder that holds it. A
 * failure to start is in the result at once, while a failure of the running opener comes through
 * the result's Later task. SaveAs writes to a path the user chose and reports problems in words.
 * Small shell scripts in a temporary folder play the opener, so real processes and real argument
 * passing are tested.
 */
using Zentra.App.Platform.Share;
using Zentra.Engine.Input;

namespace Zentra.App.Tests.Platform.Share;

public sealed class DesktopShareTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has a folder of
    /// its own, which Dispose removes.
    /// </summary>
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
        // A newly written file is not executable, and without this bit the opener could not be
        // started.
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A folder name a shell would have taken apart.
        var videos = Directory.CreateDirectory(Path.Combine(_folder, "my calls; rm -rf x $(echo hi)")).FullName;
        var video = Path.Combine(videos, "Recorded_20200303090509.mp4");
        File.WriteAllText(video, "mp4");
        var clipboard = new MemoryClipboard();

        var result = new DesktopShare(clipboard, opener).Share(video, "Zentra", "#ZentraStarCall");

        Assert.True(result.Succeeded);
        Assert.Equal(video, clipboard.GetText());
        // Share does not wait for the opener, so the test polls for up to ten seconds until the
        // renamed file appears.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(argsFile) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        // A single line equal to the folder shows that the name was passed as one argument, with
        // nothing split or expanded, and that the opener gets the folder and not the video.
        Assert.Equal([videos], File.ReadAllLines(argsFile));
    }

    [Fact]
    public void AMissingOpenerIsSaidInWordsAndStillCopiesThePath()
    {
        var video = Path.Combine(_folder, "a.mp4");
        File.WriteAllText(video, "mp4");
        var clipboard = new MemoryClipboard();
        var result = new DesktopShare(clipboard, Path.Combine(_folder, "no-such-opener")).Share(video, "Zentra", "#ZentraStarCall");
        Assert.False(result.Succeeded);
        Assert.Equal(DesktopShare.NoOpenerText, result.Message);
        // The path is on the clipboard even though nothing opened, so the user can still paste it.
        Assert.Equal(video, clipboard.GetText());
    }

    [Fact]
    public void AnOpenerThatFailsIsSaidInWordsAfterwards()
    {
        var opener = Path.Combine(_folder, "failing-opener.sh");
        // This script starts properly and then fails with exit code 3, a failure that cannot be
        // known at the moment of starting.
        File.WriteAllText(opener, "#!/bin/sh\necho 'xdg-open: no method available for opening' >&2\nexit 3\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var video = Path.Combine(_folder, "a.mp4");
        File.WriteAllText(video, "mp4");

        var result = new DesktopShare(new MemoryClipboard(), opener).Share(video, "Zentra", "#ZentraStarCall");

        Assert.NotNull(result.Later);
        // WaitAsync throws after ten seconds, so an opener whose end is never reported fails the
        // test instead of blocking it.
        var later = result.Later!.WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        Assert.NotNull(later);
        Assert.False(later!.Succeeded);
        Assert.Equal(DesktopShare.OpenerFailedText, later.Message);
    }

    [Fact]
    public void SaveAsWritesTheChosenPathAndReplacesOnlyWhatItWasGiven()
    {
        var video = Path.Combine(_folder, "Recorded_1.mp4");
        File.WriteAllBytes(video, [1, 2, 3]);
        var target = Directory.CreateDirectory(Path.Combine(_folder, "saved; $(echo x)")).FullName;
        var chosen = Path.Combine(target, "morning call.mp4");
        // The chosen file already exists with other content, so the save has to replace it.
        File.WriteAllBytes(chosen, [9]);
        var share = new DesktopShare(new MemoryClipboard(), "true");

        var result = share.SaveAs(video, chosen);

        Assert.True(result.Succeeded, result.Message);
        Assert.Equal(chosen, result.Path);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(chosen));
        // The chosen file is the sole entry, so no temporary file is left behind and the odd
        // folder name was taken literally.
        Assert.Equal([chosen], Directory.GetFileSystemEntries(target));
        // The recording itself stays: SaveAs copies, it does not move.
        Assert.True(File.Exists(video));
    }

    /// <summary>
    /// The cases are an empty path, a parent folder that is missing, a path that is itself a
    /// folder, and a place under /proc where nothing can be created.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("missing-folder/a.mp4")]
    [InlineData("a-folder")]
    [InlineData("/proc/no-such-place/a.mp4")]
    public void SaveAsToAPathThatCannotBeUsedFailsClearlyAndCreatesNothing(string relative)
    {
        var video = Path.Combine(_folder, "b.mp4");
        File.WriteAllText(video, "mp4");
        Directory.CreateDirectory(Path.Combine(_folder, "a-folder"));
        // Empty and absolute paths are used as they are; the others are placed in the test's
        // folder, such as a-folder, which was created just above.
        var path = relative.Length == 0 || relative.StartsWith('/') ? relative : Path.Combine(_folder, relative);
        var result = new DesktopShare(new MemoryClipboard(), "true").SaveAs(video, path);
        Assert.False(result.Succeeded);
        Assert.False(string.IsNullOrEmpty(result.Message));
        // A missing parent folder is reported, not created.
        Assert.False(Directory.Exists(Path.Combine(_folder, "missing-folder")));
    }

    public void Dispose()
    {
        // An IOException during clean-up is ignored, so it does not turn a passed test into a
        // failed one.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
