using Zentra.Engine;

namespace Zentra.Desktop;

/// <summary>
/// Tells the embedded backend's push channel when its SQLite file changes, so a broadcast that another process (the
/// admin command) writes into it goes out at once instead of waiting for the channel's next look at the database.
/// The channel then only needs a slow fallback look, and an idle app does not query its database twice a second.
/// Changes come from the kernel's file notifications; nothing polls.
/// </summary>
public sealed class DatabaseWriteWatch : IDisposable
{
    // One write is a burst of notifications (the log, then the database); they are told as one, this long after
    // the first.
    private static readonly TimeSpan Coalesce = TimeSpan.FromMilliseconds(20);

    private readonly FileSystemWatcher _watcher;
    private readonly Timer _timer;
    private int _pending;

    private DatabaseWriteWatch(FileSystemWatcher watcher, Action changed)
    {
        _watcher = watcher;
        _timer = new Timer(_ =>
        {
            // Cleared first: a write after this point is told again, never lost.
            Volatile.Write(ref _pending, 0);
            changed();
        });
        watcher.Changed += (_, _) => Notice();
        watcher.Created += (_, _) => Notice();
        // Missed notifications (a full event buffer) may have hidden a write: look once to be sure.
        watcher.Error += (_, _) => Notice();
    }

    private void Notice()
    {
        if (Interlocked.Exchange(ref _pending, 1) == 0) _timer.Change(Coalesce, Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// Watches the files of <paramref name="databaseFile"/> (the database, its journal and write-ahead log) and calls
    /// <paramref name="changed"/> after each write (a burst of writes once), from a background thread. Null (logged) when the folder cannot be
    /// watched, e.g. when the system's limit of file watches is used up.
    /// </summary>
    public static DatabaseWriteWatch? Start(string databaseFile, Action changed)
    {
        FileSystemWatcher? watcher = null;
        try
        {
            watcher = new FileSystemWatcher(Path.GetDirectoryName(databaseFile)!, Path.GetFileName(databaseFile) + "*")
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName,
            };
            var watch = new DatabaseWriteWatch(watcher, changed);
            try
            {
                watcher.EnableRaisingEvents = true;
            }
            catch
            {
                watch.Dispose();
                throw;
            }
            return watch;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            watcher?.Dispose();
            Log.Warning("[EmbeddedBackend] cannot watch the database for outside writes ({0}); broadcasts from the admin command arrive at the next look", e.Message);
            return null;
        }
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _timer.Dispose();
    }
}
