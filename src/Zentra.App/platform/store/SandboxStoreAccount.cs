using System.Security.Cryptography;
using Zentra.Engine;

namespace Zentra.App.Platform.Store;

/// <summary>
/// The store account of this installation: a random id made once and kept in the store folder, so purchases paid
/// before the app was closed are found again at the next start, before anyone has signed in.
/// </summary>
public static class SandboxStoreAccount
{
    public const string FileName = "account";

    public static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            var known = File.ReadAllText(path).Trim();
            if (known.Length is > 0 and <= 128) return known;
        }
        var account = "desktop-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        AtomicFile.WriteAllText(path, account, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return account;
    }
}
