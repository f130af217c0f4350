/*
 * Verifies Unix permissions on a real temporary folder, first opened up to group and others, then
 * handed to AppPaths, which must tighten it. Files are then created through three separate routes
 * and their modes compared exactly.
 */
namespace Zentra.Engine.Tests.Core;

/// <summary>The data folder and what the app writes into it are readable by the app's user only.</summary>
public sealed class OwnerOnlyTests : IDisposable
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "zentra-owner-only-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void AnOpenDataFolderIsTightenedAndNewFilesAreOwnerOnly()
    {
        Directory.CreateDirectory(mFolder);
        // Set explicitly because the mode of a newly created directory depends on the process
        // umask.
        File.SetUnixFileMode(mFolder, OwnerFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var paths = new AppPaths(mFolder, mFolder);
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(paths.PersistentDataPath));

        new Preferences(Path.Combine(mFolder, "prefs.json")).SetString("volume", "7");
        // The alarms subfolder does not exist yet, so the write has to create it too.
        AtomicFile.WriteAllText(Path.Combine(mFolder, "alarms", "alarms.json"), "{}");
        // Opening and closing the stream is enough, since the mode is fixed at creation.
        using (new FileStream(Path.Combine(mFolder, "app.log"), OwnerOnly.NewFile(FileMode.Create, FileAccess.Write, FileShare.Read))) { }
        foreach (var file in new[] { "prefs.json", "alarms/alarms.json", "app.log" })
            Assert.True(File.GetUnixFileMode(Path.Combine(mFolder, file)) == OwnerFile, $"{file} is {File.GetUnixFileMode(Path.Combine(mFolder, file))}");
    }

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is ignored as well.
        try { Directory.Delete(mFolder, recursive: true); } catch (IOException) { }
    }
}
