/*
 * Exercises the "Save as…" dialog twice over: once as the share panel opens it after a recorded
 * call, and otherwise on its own through the Open helper. A temporary folder plays the user's
 * home, and Films below it is the videos folder. Enter either saves at once or leaves a question
 * in Pending, when the target exists or its folder is missing; nothing on disk may change until
 * that question is confirmed. Escape steps back one stage at a time.
 */
using Zentra.App.Call;
using Zentra.App.Platform.Share;
using Zentra.App.Tests.Alarms;
using Zentra.Engine.Input;

namespace Zentra.App.Tests.Call;

/// <summary>The app's own "Save as…" dialog in a headless scene, typed into and clicked as a user would.</summary>
public sealed class SaveAsDialogTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("zentra-home-").FullName;
    private readonly string _video;

    public SaveAsDialogTests()
    {
        // Three known bytes are enough as a video here, since saving is judged by comparing file
        // contents.
        _video = Path.Combine(_home, "Recorded_20261222070000.mp4");
        File.WriteAllBytes(_video, [1, 2, 3]);
    }

    /// <summary>
    /// The constructor does not create this folder. Tests that need it make it themselves, and the
    /// missing-folder test depends on its absence.
    /// </summary>
    private string Videos => Path.Combine(_home, "Films");

    [Fact]
    public void ARecordedCallsPanelSaysAMissingOpenerInWordsAndSaveAsStartsInTheUserDirsVideosFolder()
    {
        var config = Directory.CreateDirectory(Path.Combine(_home, ".config")).FullName;
        // The line uses the XDG user-dirs form, where $HOME is replaced by the home folder, so
        // VideosFolder must yield Films under _home.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_VIDEOS_DIR=\"$HOME/Films\"\n");
        Directory.CreateDirectory(Videos);
        // With no system file chooser available the app's own dialog has to open, and the opener
        // path names no file, so sharing fails with NoOpenerText.
        using var world = new CallWorld(realTime: true, recorded: true, saveAs: new SaveAsSettings
        {
            Home = _home, StartFolder = () => UserDirs.VideosFolder(_home, config), Choosers = () => FileChooserAvailability.None,
        }, share: () => new DesktopShare(new MemoryClipboard(), Path.Combine(_home, "no-such-opener")));
        world.Ring(world.AddEntry(CallMediaFiles.VoiceCard));
        world.UntilRinging();
        world.UntilFrames(() => world.Calling.mediaAudioPlayer!.Clip is not null);
        world.Host.Click(world.Incoming.answerButton);
        var panel = world.Calling.sharePanel!;
        world.RunRealTime(() => panel.IsShown && !panel.IsLoading && panel.playBtn.IsShown, 40);
        CallScreenshotTests.Save(world, "share-ready.png");

        world.Host.Click(panel.shareButton);
        world.Frames(2);
        Assert.Equal(DesktopShare.NoOpenerText, panel.statusLabel.Text);
        Assert.True(panel.saveAsButton.Interactable.Value);
        CallScreenshotTests.Save(world, "share-opener-missing.png");

        world.Host.Click(panel.saveAsButton);
        world.Frames(2);
        var dialog = panel.saveAsDialog;
        Assert.True(dialog.IsShown);
        Assert.Equal(Videos, dialog.folderField.Text);
        Assert.Equal(Path.GetFileName(panel.videoPath), dialog.nameField.Text);
        CallScreenshotTests.Save(world, "share-save-as.png");

        // Nothing is clicked first: typing goes straight to the name field and replaces the
        // offered name. The extension is added on saving, so "morning" becomes morning.mp4.
        world.Host.Type("morning");
        world.Host.Key(Key.Enter);
        world.Frames(2);

        Assert.False(dialog.IsShown);
        var saved = Path.Combine(Videos, "morning.mp4");
        Assert.Equal(File.ReadAllBytes(panel.videoPath), File.ReadAllBytes(saved));
        Assert.Equal("Saved to " + saved, panel.statusLabel.Text);
    }

    [Fact]
    public void CtrlAThenTypingReplacesTheFolder()
    {
        using var world = new CallWorld();
        var dialog = Open(world);
        world.Host.Click(dialog.folderField);
        // Selects the whole folder text, so the typed path replaces it instead of joining it.
        world.Host.Key(Key.A, KeyModifiers.Control);
        world.Host.Type(Path.Combine(_home, "elsewhere"));
        Assert.Equal(Path.Combine(_home, "elsewhere"), dialog.folderField.Text);
        Assert.Equal("Recorded_20261222070000.mp4", dialog.nameField.Text);
    }

    [Fact]
    public void AnExistingFileIsReplacedOnlyAfterAsking()
    {
        using var world = new CallWorld();
        Directory.CreateDirectory(Videos);
        var taken = Path.Combine(Videos, "call.mp4");
        // A single 9 differs from the source's 1, 2, 3, so the content shows whether the file was
        // overwritten.
        File.WriteAllBytes(taken, [9]);
        var dialog = Open(world);
        world.Host.Type("call");
        world.Host.Key(Key.Enter);
        world.Frames(1);

        Assert.Equal(SaveTargetKind.Exists, dialog.Pending?.Kind);
        Assert.Equal("“call.mp4” is already there. Replace it?", dialog.messageLabel.Text);
        Assert.Equal([9], File.ReadAllBytes(taken));
        // The first Escape withdraws only the question; the dialog stays open and the file
        // untouched.
        world.Host.Key(Key.Escape);
        Assert.True(dialog.IsShown);
        Assert.Equal([9], File.ReadAllBytes(taken));

        // The question was dropped, so Enter has to raise it again before the confirm button can
        // be used.
        world.Host.Key(Key.Enter);
        world.Frames(1);
        world.Host.Click(dialog.confirmButton);
        Assert.False(dialog.IsShown);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(taken));
    }

    [Fact]
    public void AMissingFolderIsCreatedOnlyAfterAskingAndEscapeCancels()
    {
        using var world = new CallWorld();
        var dialog = Open(world);
        world.Host.Click(dialog.folderField);
        world.Host.Key(Key.A, KeyModifiers.Control);
        // Two levels are missing, Films and calls below it, so creating the target must also
        // create its parent.
        world.Host.Type(Path.Combine(Videos, "calls"));
        world.Host.Key(Key.Enter);
        world.Frames(1);

        Assert.Equal(SaveTargetKind.MissingFolder, dialog.Pending?.Kind);
        Assert.Equal("Create folder", dialog.confirmButton.Text);
        Assert.True(dialog.confirmButton.IsShown);
        Assert.False(Directory.Exists(Videos));
        // One Escape for the question, a second for the dialog itself.
        world.Host.Key(Key.Escape);
        world.Host.Key(Key.Escape);
        Assert.False(dialog.IsShown);
        Assert.False(Directory.Exists(Videos));

        dialog = Open(world, Path.Combine(Videos, "calls"));
        // The first Enter raises the folder question and the second confirms it, which creates the
        // folders and saves.
        world.Host.Key(Key.Enter);
        world.Host.Key(Key.Enter);
        Assert.False(dialog.IsShown);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(Videos, "calls", "Recorded_20261222070000.mp4")));
    }

    private SaveAsDialog Open(CallWorld world, string? folder = null)
    {
        // Reuses a dialog already in the scene, so opening it a second time in one test also
        // checks that no state is left from the first.
        var dialog = world.Runtime.Scenes.Current!.Root.Find<SaveAsDialog>() ?? world.Runtime.Scenes.Current!.Root.Add(new SaveAsDialog(_home));
        var share = new DesktopShare(new MemoryClipboard(), "true");
        dialog.Open(folder ?? Videos, Path.GetFileName(_video), path => share.SaveAs(_video, path));
        world.Frames(2);
        return dialog;
    }

    public void Dispose()
    {
        // A temporary folder that cannot be removed because of an IOException should not fail a
        // test; other exceptions still surface.
        try { Directory.Delete(_home, recursive: true); }
        catch (IOException) { }
    }
}
