using Microsoft.AspNetCore.DataProtection;

namespace Zentra.Engine;

/// <summary>
/// Key-value store for secrets (session tokens, one-time passwords). Values are encrypted at rest with
/// ASP.NET Core Data Protection; its key ring sits beside the store, readable by the user only. Thread-safe.
/// </summary>
public sealed class ProtectedStorage
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyDir = OwnerOnly | UnixFileMode.UserExecute;

    private readonly string _folder;
    private readonly Lazy<IDataProtector> _protector;
    private readonly KeyValueFile _file;

    public ProtectedStorage(string folder)
    {
        _folder = folder;
        _file = new KeyValueFile(Path.Combine(folder, "secrets.json"), OwnerOnly);
        _protector = new Lazy<IDataProtector>(CreateProtector, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public bool HasKey(string key) => _file.Contains(key);

    /// <summary>The secret under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or unreadable.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        if (!_file.TryGet(key, out var entry) || entry.IsInt) return defaultValue;
        try
        {
            return _protector.Value.Unprotect(entry.Text!);
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            // A lost or replaced key ring makes old secrets unreadable; the user signs in again.
            Log.Warning("[ProtectedStorage] a stored secret could not be decrypted and was dropped");
            _file.Delete(key);
            return defaultValue;
        }
    }

    public void SetString(string key, string value) =>
        _file.Set(key, KeyValueFile.Entry.OfString(_protector.Value.Protect(value ?? throw new ArgumentNullException(nameof(value)))));

    public void DeleteKey(string key) => _file.Delete(key);

    public void DeleteAll() => _file.Clear();

    public void Reload() => _file.Reload();

    private IDataProtector CreateProtector()
    {
        var keys = Path.Combine(_folder, "keys");
        Directory.CreateDirectory(keys);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_folder, OwnerOnlyDir);
            File.SetUnixFileMode(keys, OwnerOnlyDir);
        }
        var provider = DataProtectionProvider.Create(new DirectoryInfo(keys), b => b.SetApplicationName("Zentra"));
        var protector = provider.CreateProtector("Zentra.ProtectedStorage.v1");
        // Create the key now so its file can be restricted to the owner before any secret depends on it.
        _ = protector.Protect("probe");
        if (!OperatingSystem.IsWindows())
            foreach (var file in Directory.GetFiles(keys)) File.SetUnixFileMode(file, OwnerOnly);
        return protector;
    }
}
