/*
 * Checks that secrets written through one ProtectedStorage can be read by another on the same
 * folder, that their plain text is not in the files, and that losing the keys makes a secret read
 * as absent.
 */
using Zentra.Engine;

namespace Zentra.Engine.Tests.Core;

public sealed class ProtectedStorageTests
{
    [Fact]
    public void SecretsRoundTripAcrossInstancesAndAreNotStoredInTheClear()
    {
        using var t = new TestRuntime();
        var folder = Path.Combine(t.Folder, "protected");
        const string token = "c2Vzc2lvbi10b2tlbi1hYmNkZWYwMTIzNDU2Nzg5";
        new ProtectedStorage(folder).SetString("currentSessionToken", token);

        var reopened = new ProtectedStorage(folder);
        Assert.Equal(token, reopened.GetString("currentSessionToken"));

        var onDisk = string.Concat(Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(File.ReadAllText));
        Assert.DoesNotContain(token, onDisk);
        // Exact equality, so any group or other permission fails; .NET does not support this call
        // on Windows.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "secrets.json")));
    }

    [Fact]
    public void ASecretFromALostKeyRingReadsAsAbsent()
    {
        using var t = new TestRuntime();
        var folder = Path.Combine(t.Folder, "protected");
        new ProtectedStorage(folder).SetString("pwOTP", "123456");
        // Leaves secrets.json in place, so the reopened store finds an entry it can no longer
        // decrypt.
        Directory.Delete(Path.Combine(folder, "keys"), recursive: true);

        var reopened = new ProtectedStorage(folder);
        Assert.Equal("", reopened.GetString("pwOTP"));
        Assert.False(reopened.HasKey("pwOTP"));
    }
}
