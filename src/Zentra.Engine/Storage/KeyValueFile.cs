/*
 * Serves ints and texts from a dictionary that is read from the JSON file on first access and
 * written back whole when Set, Delete or Clear saves. Operations on entries take one lock and go
 * through Entries, which loads on demand; Read and Save rely on that lock being held. Reload only
 * drops the dictionary, leaving the disk untouched.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zentra.Engine;

/// <summary>
/// A small typed key-value map kept in one JSON file, rewritten atomically on every change.
/// A missing file is empty; an unreadable file is set aside (".corrupt") and started over, never a crash.
/// </summary>
internal sealed class KeyValueFile
{
    private readonly string _path;
    private readonly UnixFileMode? _mode;
    private readonly Lock _gate = new();
    private Dictionary<string, Entry>? _entries;

    public KeyValueFile(string path, UnixFileMode? mode = null)
    {
        _path = path;
        _mode = mode;
    }

    public string FilePath => _path;

    public bool TryGet(string key, out Entry entry)
    {
        lock (_gate) return Entries.TryGetValue(key, out entry);
    }

    public bool Contains(string key)
    {
        lock (_gate) return Entries.ContainsKey(key);
    }

    public void Set(string key, Entry entry)
    {
        lock (_gate)
        {
            // Record equality compares kind, number and text, so storing 5 over 5 skips the disk
            // write, while the text "5" over the int 5 is saved.
            if (Entries.TryGetValue(key, out var old) && old == entry) return;
            Entries[key] = entry;
            Save();
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            if (Entries.Remove(key)) Save();
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            Entries.Clear();
            Save();
        }
    }

    /// <summary>Drops the in-memory copy so the next read comes from disk (as after a restart).</summary>
    public void Reload()
    {
        lock (_gate) _entries = null;
    }

    private Dictionary<string, Entry> Entries => _entries ??= Read();

    private Dictionary<string, Entry> Read()
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(_path)) return result;
        try
        {
            // A root of null throws here and AsObject throws InvalidOperationException for an
            // array such as [1]; both end in the handler below.
            var root = JsonNode.Parse(File.ReadAllText(_path))?.AsObject() ?? throw new JsonException("not an object");
            foreach (var (key, value) in root)
            {
                // Members that are not objects, or hold neither an int "i" nor a string "s", are
                // skipped, so the next Save drops them from the file.
                if (value is not JsonObject obj) continue;
                if (obj["i"] is JsonValue i && i.TryGetValue<int>(out var number)) result[key] = Entry.OfInt(number);
                else if (obj["s"] is JsonValue s && s.TryGetValue<string>(out var text)) result[key] = Entry.OfString(text);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            var aside = _path + ".corrupt";
            Log.Warning("[KeyValueFile] {0} could not be read ({1}); kept as {2}, starting empty", _path, e.Message, aside);
            // Copying leaves the unreadable file in place until the next Save replaces it, and
            // overwrites an earlier ".corrupt" copy.
            try { File.Copy(_path, aside, overwrite: true); }
            catch (IOException) { }
        }
        return result;
    }

    private void Save()
    {
        var root = new JsonObject();
        // Non-null because callers go through Entries first; even Clear loads the file before
        // emptying it.
        foreach (var (key, entry) in _entries!)
            root[key] = entry.IsInt ? new JsonObject { ["i"] = entry.Int } : new JsonObject { ["s"] = entry.Text };
        AtomicFile.WriteAllText(_path, root.ToJsonString(), _mode);
    }

    internal readonly record struct Entry(bool IsInt, int Int, string? Text)
    {
        public static Entry OfInt(int value) => new(true, value, null);

        public static Entry OfString(string value) => new(false, 0, value);
    }
}
