/*
 * Starts real servers on a temporary folder and checks the Unix permission bits of what they leave
 * there. One test fills a new folder and looks at it while the server runs and after it stops; the
 * other loosens an existing folder between two starts. xUnit builds a new instance for each test,
 * so the folder is shared by the starts within a test but not between tests.
 */
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Trust;

/// <summary>Everything the server keeps in its data folder is readable by its own user only.</summary>
public sealed class DataFolderModeTests : IDisposable
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A folder needs the execute bit to be entered, so owner-only means 0700 for folders and 0600
    /// for files.
    /// </summary>
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;
    private const UnixFileMode Open = UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    /// <summary>
    /// Combined with the owner's bits these give the common open modes: 0755 for folders, and 0644
    /// for files with Open.
    /// </summary>
    private const UnixFileMode OpenFolder = Open | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    private readonly string mDataDir = Path.Combine(Path.GetTempPath(), "zentra-server-tests", Guid.NewGuid().ToString("N"));

    private Task<Microsoft.AspNetCore.Builder.WebApplication> StartAsync() => ZentraServerHost.StartAsync(new ServerStartOptions
    {
        Urls = "http://127.0.0.1:0", DataDir = mDataDir, Database = PostgresDatabase.CreateIfConfigured(),
    });

    /// <summary>
    /// Folders are all checked in either case; everyFile only decides whether files beyond the
    /// database and the keys count too.
    /// </summary>
    private void AssertOwnerOnly(bool everyFile)
    {
        // The recursive listing below leaves out the root folder, so it is checked on its own.
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(mDataDir));
        foreach (string folder in Directory.GetDirectories(mDataDir, "*", SearchOption.AllDirectories))
            Assert.True(File.GetUnixFileMode(folder) == OwnerFolder, $"{folder} is {File.GetUnixFileMode(folder)}");
        // The pattern also catches SQLite's side files, such as zentra.db-wal.
        var files = everyFile
            ? Directory.GetFiles(mDataDir, "*", SearchOption.AllDirectories)
            : Directory.GetFiles(mDataDir, "zentra.db*").Concat(Directory.GetFiles(Path.Combine(mDataDir, "keys")));
        foreach (string file in files)
            Assert.True(File.GetUnixFileMode(file) == OwnerFile, $"{file} is {File.GetUnixFileMode(file)}");
    }

    [Fact]
    public async Task DatabaseKeysMediaAndMailAreOwnerOnly()
    {
        await using (var app = await StartAsync())
        {
            using var client = new ApiClient(ZentraServerHost.Addresses(app)[0]);
            var account = await client.RegisterAndLoginAsync();
            (await client.PostAsync("api/v1/auth/forgetPassword", null, ("email", account.Email))).Ok();
            // These checks keep the test from passing on empty folders: the password request above
            // must have left a mail, and the media folder must hold files.
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(mDataDir, "outbox")));
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(mDataDir, "media")));
            if (PostgresDatabase.CreateIfConfigured() is null) Assert.True(File.Exists(Path.Combine(mDataDir, "zentra.db-wal")));
            AssertOwnerOnly(everyFile: true);
        }
        // Checked again after disposal, since stopping may write or replace files.
        AssertOwnerOnly(everyFile: true);
    }

    [Fact]
    public async Task AnExistingOpenDataFolderIsTightenedAtStart()
    {
        // The first start only fills the folder, and is stopped before the modes are changed.
        await (await StartAsync()).DisposeAsync();
        foreach (string folder in Directory.GetDirectories(mDataDir, "*", SearchOption.AllDirectories).Append(mDataDir))
            File.SetUnixFileMode(folder, OwnerFolder | OpenFolder);
        foreach (string file in Directory.GetFiles(mDataDir, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(file, OwnerFile | Open);
        await using var app = await StartAsync();
        // Only database and key files are checked one by one; the folders, back at 0700, already
        // bar other users from reaching the rest.
        AssertOwnerOnly(everyFile: false);
    }

    public void Dispose()
    {
        try { Directory.Delete(mDataDir, recursive: true); } catch (IOException) { }
    }
}
