/*
 * Covers the steps before a copy is saved: finding the start folder, checking the typed target and
 * asking the user through a chooser. UserDirs supplies the folder, and SaveTarget sorts a typed
 * folder and name into free, existing, missing folder or invalid without writing.
 * FileChooserAvailability picks between zenity and the in-app chooser, and ZenityFileChooser runs
 * the program and reads its answer. The tests work in a temporary home folder, with a script in
 * place of zenity.
 */
using Zentra.App.Platform.Share;

namespace Zentra.App.Tests.Platform.Share;

/// <summary>Where "Save as…" starts, what a typed folder and name mean, and which chooser shows.</summary>
public sealed class SaveAsPlatformTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("zentra-home-").FullName;

    /// <summary>
    /// The folder named in the file is used if it exists and is not the home folder itself.
    /// Otherwise Videos in the home folder is taken, and if that is missing too, the home folder. A
    /// null first value means there is no user-dirs file at all.
    /// </summary>
    [Theory]
    [InlineData("XDG_VIDEOS_DIR=\"$HOME/Vidéos\"\n", "Vidéos", "Vidéos")]
    [InlineData("# written by the desktop\nXDG_MUSIC_DIR=\"$HOME/Music\"\nXDG_VIDEOS_DIR=\"$HOME/Films\"\n", "Films", "Films")]
    [InlineData("XDG_VIDEOS_DIR=\"$HOME/Gone\"\n", "Videos", "Videos")]
    [InlineData("XDG_VIDEOS_DIR=\"$HOME/\"\n", "Videos", "Videos")]
    [InlineData("XDG_VIDEOS_DIR=\"$HOME/Gone\"\n", null, "")]
    [InlineData(null, "Videos", "Videos")]
    public void TheVideosFolderComesFromTheUserDirsFile(string? userDirs, string? existing, string expected)
    {
        var config = Directory.CreateDirectory(Path.Combine(_home, ".config")).FullName;
        if (userDirs is not null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs);
        if (existing is not null) Directory.CreateDirectory(Path.Combine(_home, existing));
        // An expected value of "" stands for the home folder, and trailing slashes are trimmed on
        // both sides so that they make no difference.
        Assert.Equal(Path.Combine(_home, expected).TrimEnd('/'), UserDirs.VideosFolder(_home, config).TrimEnd('/'));
    }

    /// <summary>
    /// A leading ~ and a relative folder both start from the home folder, and a name without an
    /// extension gets .mp4, so Videos and call give Videos/call.mp4. An empty part, a slash in the
    /// name, or a folder that is really a file is invalid.
    /// </summary>
    [Theory]
    [InlineData("~/Videos", "call.mp4", SaveTargetKind.Free, "Videos/call.mp4")]
    [InlineData("Videos", "call", SaveTargetKind.Free, "Videos/call.mp4")]
    [InlineData("~/Videos", "taken.mp4", SaveTargetKind.Exists, "Videos/taken.mp4")]
    [InlineData("~/Videos/new one", "call.mp4", SaveTargetKind.MissingFolder, "Videos/new one/call.mp4")]
    [InlineData("~/Videos", "", SaveTargetKind.Invalid, "")]
    [InlineData("", "call.mp4", SaveTargetKind.Invalid, "")]
    [InlineData("~/Videos", "a/b.mp4", SaveTargetKind.Invalid, "")]
    [InlineData("~/Videos/taken.mp4", "call.mp4", SaveTargetKind.Invalid, "")]
    [InlineData("~/Videos", "sub", SaveTargetKind.Free, "Videos/sub.mp4")]
    public void ATypedFolderAndNameAreCheckedBeforeAnythingIsWritten(string folder, string name, SaveTargetKind kind, string path)
    {
        var videos = Directory.CreateDirectory(Path.Combine(_home, "Videos")).FullName;
        File.WriteAllText(Path.Combine(videos, "taken.mp4"), "old");
        var target = SaveTarget.Check(folder, name, _home);
        Assert.Equal(kind, target.Kind);
        // An invalid target needs a message to show to the user; its path is not checked.
        if (kind == SaveTargetKind.Invalid) Assert.NotEmpty(target.Message);
        else Assert.Equal(Path.Combine(_home, path), target.Path);
        // The missing folder is reported by its kind and must not be created by the check.
        Assert.False(Directory.Exists(Path.Combine(videos, "new one")));
    }

    /// <summary>
    /// Zenity needs both the program and a display; if either is missing, the in-app chooser takes
    /// over.
    /// </summary>
    [Theory]
    [InlineData(true, true, FileChooserKind.Zenity)]
    [InlineData(true, false, FileChooserKind.InApp)]
    [InlineData(false, true, FileChooserKind.InApp)]
    [InlineData(false, false, FileChooserKind.InApp)]
    public void TheDesktopsChooserIsUsedWhenItCanBeShown(bool zenity, bool display, FileChooserKind expected)
        => Assert.Equal(expected, new FileChooserAvailability(zenity, display).Choice);

    /// <summary>
    /// Exit code 0 brings the path on standard output. Code 1 means the dialog was shown but
    /// nothing was chosen, and 255 here means it could not be shown at all, so the two must not be
    /// mixed up.
    /// </summary>
    [Theory]
    [InlineData("printf '%s\\n' \"$PICK\"; exit 0", true, true)]
    [InlineData("exit 1", true, false)]
    [InlineData("echo 'cannot open display' >&2; exit 255", false, false)]
    public void ZenitysAnswerIsReadFromItsExitCode(string body, bool shown, bool chosen)
    {
        var argsFile = Path.Combine(_home, "args.txt");
        var pick = Path.Combine(_home, "picked; $(x).mp4");
        var program = Path.Combine(_home, "zenity");
        // The script first records its arguments, then sets PICK and runs the case's body. The
        // single quotes keep the $(x) in the picked name from being run by the shell.
        File.WriteAllText(program, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{argsFile}'\nPICK='{pick}'\n{body}\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var choice = new ZenityFileChooser(program).ChooseSaveFile(_home, "Recorded_1.mp4", CancellationToken.None).GetAwaiter().GetResult();

        Assert.Equal(shown, choice.Shown);
        Assert.Equal(chosen ? pick : null, choice.Path);
        var args = File.ReadAllLines(argsFile);
        Assert.Equal(["--file-selection", "--save", "--confirm-overwrite"], args[..3]);
        // The start folder and the suggested name are joined and passed last; what stands between
        // the first three arguments and this one is left open.
        Assert.Equal(Path.Combine(_home, "Recorded_1.mp4"), args[^1]);
    }

    [Fact]
    public void AZenityThatIsNotInstalledIsNotShown()
    {
        // A program that cannot be started gives an answer with Shown false, not an exception, so
        // a caller can turn to another chooser.
        var choice = new ZenityFileChooser(Path.Combine(_home, "no-zenity")).ChooseSaveFile(_home, "a.mp4", CancellationToken.None).GetAwaiter().GetResult();
        Assert.False(choice.Shown);
    }

    public void Dispose()
    {
        try { Directory.Delete(_home, recursive: true); }
        catch (IOException) { }
    }
}
