/*
 * Checks that PendingPurchaseFile keeps purchases on disk and sets an unreadable file aside. xUnit
 * builds a new class instance for each test, so each one works in its own GUID-named folder, which
 * Dispose removes. The first test writes through one instance and reads through others on the same
 * folder, so what it compares has come back from disk.
 */
using Zentra.App.Platform.Store;

namespace Zentra.App.Tests.Platform.Store;

public sealed class PendingPurchaseFileTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "zentra-pending-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so the check covers a test that ended
        // before the folder was made.
        if (Directory.Exists(mFolder)) Directory.Delete(mFolder, recursive: true);
    }

    private static SandboxPurchase Purchase(string id) =>
        new(id, "zentra_gem_60", "zsr1.e30.c2ln", new DateTime(2026, 12, 1, 7, 0, 0, DateTimeKind.Utc), 0.99m, "USD");

    [Fact]
    public void PurchasesSurviveANewInstanceUntilRemoved()
    {
        var file = new PendingPurchaseFile(mFolder);
        Assert.True(file.Add(Purchase("GPA.1")));
        Assert.True(file.Add(Purchase("GPA.2")));
        // A transaction id that is already stored is refused with false, and the reopened list
        // below shows that no second entry was written.
        Assert.False(file.Add(Purchase("GPA.1")));

        var reopened = new PendingPurchaseFile(mFolder);
        Assert.Equal(["GPA.1", "GPA.2"], reopened.Purchases.Select(p => p.transactionId));
        Assert.Equal(Purchase("GPA.2"), reopened.Find("GPA.2"));

        Assert.True(reopened.Remove("GPA.1"));
        Assert.False(reopened.Remove("GPA.1"));
        Assert.Equal(["GPA.2"], new PendingPurchaseFile(mFolder).Purchases.Select(p => p.transactionId));
        // Written by rename: no temporary file is left beside it, and only the owner may read receipts.
        Assert.Equal([PendingPurchaseFile.FileName], Directory.GetFiles(mFolder).Select(Path.GetFileName));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(reopened.FilePath));
    }

    [Fact]
    public void DamagedFileIsKeptAsideInsteadOfBeingOverwritten()
    {
        Directory.CreateDirectory(mFolder);
        // The text breaks off inside its first object, so it cannot be parsed. The constructor
        // must still succeed with no purchases and keep these exact characters under a ".damaged-"
        // name.
        File.WriteAllText(Path.Combine(mFolder, PendingPurchaseFile.FileName), "[{\"transactionId\":\"GPA.1\",");

        var file = new PendingPurchaseFile(mFolder);

        Assert.Empty(file.Purchases);
        var kept = Assert.Single(Directory.GetFiles(mFolder, PendingPurchaseFile.FileName + ".damaged-*"));
        Assert.Equal("[{\"transactionId\":\"GPA.1\",", File.ReadAllText(kept));
    }
}
