using System.Data.Common;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Npgsql;

namespace Zentra.Server.Infrastructure;

/// <summary>What a database failure means for the answer, on SQLite and PostgreSQL alike.</summary>
public enum DatabaseFailure
{
    /// <summary>Not a database failure.</summary>
    None,
    /// <summary>A unique key already holds the value: the only failure that means "already taken".</summary>
    Duplicate,
    /// <summary>The database cannot be reached or refuses connections (pool or server limit, file unopenable).</summary>
    Unavailable,
    /// <summary>A write failed for another reason: disk full, read-only, I/O error.</summary>
    WriteFailed,
}

/// <summary>Classifies exceptions of the database providers by their error codes, never by message text.</summary>
public static class DatabaseFailures
{
    // SQLite result codes (the primary code, the low byte of the extended one).
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteIoError = 10, SqliteCorrupt = 11, SqliteFull = 13,
        SqliteCantOpen = 14, SqliteConstraint = 19, SqliteNotADatabase = 26;
    private const int SqliteConstraintPrimaryKey = 1555, SqliteConstraintUnique = 2067;

    /// <summary>True when <paramref name="e"/> is a unique-key violation.</summary>
    public static bool IsDuplicate(Exception e) => Classify(e) == DatabaseFailure.Duplicate;

    public static DatabaseFailure Classify(Exception? e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            switch (x)
            {
                case SqliteException s:
                    return (s.SqliteErrorCode, s.SqliteExtendedErrorCode) switch
                    {
                        (SqliteConstraint, SqliteConstraintUnique or SqliteConstraintPrimaryKey) => DatabaseFailure.Duplicate,
                        (SqliteCantOpen or SqliteNotADatabase, _) => DatabaseFailure.Unavailable,
                        (SqliteBusy or SqliteLocked or SqliteReadOnly or SqliteIoError or SqliteCorrupt or SqliteFull, _) => DatabaseFailure.WriteFailed,
                        _ => DatabaseFailure.None,
                    };
                case PostgresException p:
                    return p.SqlState switch
                    {
                        PostgresErrorCodes.UniqueViolation => DatabaseFailure.Duplicate,
                        // Class 08: connection exceptions; 53300 too many connections; 57P03 cannot connect now (starting up).
                        _ when p.SqlState.StartsWith("08", StringComparison.Ordinal) => DatabaseFailure.Unavailable,
                        PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.AdminShutdown
                            or PostgresErrorCodes.CrashShutdown => DatabaseFailure.Unavailable,
                        // Class 53 otherwise: disk full, out of memory; 25006 read-only transaction.
                        _ when p.SqlState.StartsWith("53", StringComparison.Ordinal) => DatabaseFailure.WriteFailed,
                        PostgresErrorCodes.ReadOnlySqlTransaction => DatabaseFailure.WriteFailed,
                        _ => DatabaseFailure.None,
                    };
                // The client's own pool ran dry (a timeout) or the server is out of reach (a socket error).
                case NpgsqlException n when n.InnerException is TimeoutException or SocketException:
                    return DatabaseFailure.Unavailable;
            }
        }
        // A write the provider failed without a code of its own (e.g. an interrupted commit).
        return e is DbUpdateException || e?.InnerException is DbException ? DatabaseFailure.WriteFailed : DatabaseFailure.None;
    }
}
