namespace Zentra.Engine;

/// <summary>
/// The persistent key-value preferences store (ints and strings). Every change is written to disk at once and
/// atomically, so a crash never loses or half-writes it. Thread-safe.
/// </summary>
public sealed class Preferences
{
    private readonly KeyValueFile _file;

    public Preferences(string filePath) => _file = new KeyValueFile(filePath);

    public string FilePath => _file.FilePath;

    public bool HasKey(string key) => _file.Contains(key);

    /// <summary>The int under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or stored as text.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _file.TryGet(key, out var e) && e.IsInt ? e.Int : defaultValue;

    /// <summary>The text under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or stored as an int.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _file.TryGet(key, out var e) && !e.IsInt ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => _file.Set(key, KeyValueFile.Entry.OfInt(value));

    public void SetString(string key, string value) =>
        _file.Set(key, KeyValueFile.Entry.OfString(value ?? throw new ArgumentNullException(nameof(value))));

    public void DeleteKey(string key) => _file.Delete(key);

    public void DeleteAll() => _file.Clear();

    /// <summary>Re-reads the file, as a restart would.</summary>
    public void Reload() => _file.Reload();
}
