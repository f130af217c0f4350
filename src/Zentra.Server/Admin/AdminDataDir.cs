namespace Zentra.Server.Admin;

/// <summary>
/// Finds the backend data folder an admin command works on. Given the app's own data folder, it is the embedded
/// backend's folder inside it; a folder without a database is refused unless a new one is asked for, so a mistyped
/// folder never reports success on an empty database nobody reads.
/// </summary>
public static class AdminDataDir
{
    /// <summary>The subfolder of the app's data folder the embedded backend keeps its database and media in.</summary>
    public const string AppBackendFolder = "server";

    /// <summary>The SQLite file a backend data folder holds.</summary>
    public const string DatabaseFile = "zentra.db";

    /// <summary>
    /// The backend folder for <paramref name="dataDir"/>: its embedded backend's folder when it is an app data folder,
    /// else the folder itself when it holds a database, else (with <paramref name="create"/>) the folder itself for a new
    /// one. <paramref name="notes"/> gets a line saying which folder was taken when it is not the one given.
    /// </summary>
    /// <exception cref="AdminUsageException">No database there and none to be created.</exception>
    public static string Resolve(string dataDir, bool create, TextWriter notes)
    {
        ArgumentNullException.ThrowIfNull(notes);
        string given = Path.GetFullPath(dataDir);
        string embedded = Path.Combine(given, AppBackendFolder);
        bool hasOwn = File.Exists(Path.Combine(given, DatabaseFile));
        if (File.Exists(Path.Combine(embedded, DatabaseFile)))
        {
            notes.WriteLine($"admin: using the app's backend in {embedded}");
            // A database beside the app's files is not the one the app reads (an older admin command may have left it).
            if (hasOwn) notes.WriteLine($"admin: note: {Path.Combine(given, DatabaseFile)} is not the app's database and is left alone");
            return embedded;
        }
        if (hasOwn || create) return given;
        throw new AdminUsageException(
            $"no backend database in {given} (looked for {DatabaseFile} there and in {AppBackendFolder}/); " +
            "give the app's data folder or a backend's, or add --create-database to start a new one there");
    }
}
