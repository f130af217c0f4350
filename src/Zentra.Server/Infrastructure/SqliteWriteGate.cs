using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;

namespace Zentra.Server.Infrastructure;

/// <summary>
/// One writer at a time per SQLite file in this process, served in the order they came. SQLite has a single write
/// lock per file, and a writer that finds it taken does not queue for it: the driver sleeps (about 150 ms, holding
/// its thread) and tries again, so under many writers some win at once and others lose round after round, and the
/// sleeping threads starve the thread pool. Waiting here costs no thread and no poll, and each writer waits only for
/// the ones ahead of it. Another process on the same file (the admin command) still meets the busy time-out of the
/// connection string. PostgreSQL has no such gate: its writers lock rows, not the database.
/// </summary>
/// <remarks>
/// The next writer in line is started by a thread of the gate's own, which runs it at once up to its first real
/// wait (SQLite's calls all finish without one, so usually to the end of its transaction). Handed to the thread pool
/// instead, a busy server's queue of other work would leave the lock unused between writers.
/// </remarks>
#pragma warning disable CA1001 // A gate lives as long as the process, as does its thread.
public sealed class SqliteWriteGate
#pragma warning restore CA1001
{
    private static readonly ConcurrentDictionary<string, SqliteWriteGate> sByFile = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, SqliteWriteGate?> sByConnection = new(StringComparer.Ordinal);

    [ThreadStatic] private static bool tServing;

    private readonly Lock mLock = new();
    private readonly Queue<TaskCompletionSource<IDisposable>> mWaiting = new();
    private readonly AutoResetEvent mHandOver = new(false);
    private bool mTaken;
    private Thread? mServer;

    private SqliteWriteGate() { }

    /// <summary>The gate of the context's database file; null on PostgreSQL and for a database in memory.</summary>
    public static SqliteWriteGate? Of(DbContext db) =>
        db.Database.IsSqlite() && db.Database.GetConnectionString() is { } connection ? OfConnection(connection) : null;

    /// <summary>The gate of the file a SQLite connection string names (the same file always has the same gate).</summary>
    public static SqliteWriteGate? OfConnection(string connection) => sByConnection.GetOrAdd(connection, c =>
    {
        var builder = new SqliteConnectionStringBuilder(c);
        string source = builder.DataSource;
        if (builder.Mode == SqliteOpenMode.Memory || source.Length == 0 || source == ":memory:") return null;
        return sByFile.GetOrAdd(Path.GetFullPath(source), _ => new SqliteWriteGate());
    });

    /// <summary>
    /// Waits for this process's turn to write; the turn ends when the returned lease is disposed. A writer that
    /// was handed its turn on the gate's thread should leave it after the turn (<see cref="LeaveServingThreadAsync"/>).
    /// </summary>
    public Task<IDisposable> EnterAsync(CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        // Continuations run on the thread that hands the turn over: the gate's own.
        var waiter = new TaskCompletionSource<IDisposable>();
        lock (mLock)
        {
            if (!mTaken)
            {
                mTaken = true;
                return Task.FromResult<IDisposable>(new Lease(this));
            }
            mWaiting.Enqueue(waiter);
            if (mServer is null)
            {
                mServer = new Thread(Serve) { IsBackground = true, Name = "SQLite write turns" };
                mServer.Start();
            }
        }
        if (ct.CanBeCanceled)
        {
            // A waiter given up stays in the line and is passed over when its turn comes.
            var registration = ct.Register(() => waiter.TrySetCanceled(ct));
            waiter.Task.ContinueWith(_ => registration.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return waiter.Task;
    }

    /// <summary>Moves the caller off the gate's thread after its turn, so the thread can start the next writer.</summary>
    public static async ValueTask LeaveServingThreadAsync()
    {
        if (tServing) await Task.Yield();
    }

    private void Release()
    {
        lock (mLock)
        {
            if (mWaiting.Count == 0)
            {
                mTaken = false;
                return;
            }
        }
        mHandOver.Set();
    }

    private void Serve()
    {
        tServing = true;
        while (true)
        {
            mHandOver.WaitOne();
            while (true)
            {
                TaskCompletionSource<IDisposable>? next;
                lock (mLock)
                {
                    if (!mWaiting.TryDequeue(out next))
                    {
                        mTaken = false;
                        break;
                    }
                }
                // The writer runs here until its first real wait; one that gave up is passed over.
                if (next.TrySetResult(new Lease(this))) break;
            }
        }
    }

    /// <summary>Ends the turn once, however often it is disposed.</summary>
    private sealed class Lease(SqliteWriteGate gate) : IDisposable
    {
        private int mDone;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref mDone, 1) == 0) gate.Release();
        }
    }
}
