/*
 * Tests the gate that lets SQLite writers through one at a time, and the write transaction built
 * for it, on a database file in a temporary folder. EnterAsync returns a task that yields a lease
 * when the caller's turn comes, and disposing the lease passes the turn on. The gate tests
 * therefore take a lease first, so that later callers have to queue. The transaction test uses a
 * second, raw connection that does not enter the gate, because there SQLite's own lock is under
 * test.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.CompiledModels.Sqlite;

namespace Zentra.Server.Tests.Hosting;

/// <summary>The in-process queue of SQLite writers and the write transaction that waits in it, on a real file.</summary>
public sealed class SqliteWriteGateTests : IDisposable
{
    /// <summary>
    /// A gate that never opens fails the test with a TimeoutException after this time instead of
    /// stalling the run.
    /// </summary>
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(30);
    private readonly string mDir = Path.Combine(Path.GetTempPath(), "zentra-write-gate-tests", Guid.NewGuid().ToString("N"));

    public SqliteWriteGateTests() => Directory.CreateDirectory(mDir);

    private string Connection => $"Data Source={Path.Combine(mDir, "gate.db")}";

    /// <summary>
    /// Looked up anew at each use: the tests rely on the same connection string leading to the same
    /// gate, and the random folder keeps other tests out of it.
    /// </summary>
    private SqliteWriteGate Gate => SqliteWriteGate.OfConnection(Connection)!;

    [Fact]
    public async Task WritersGetTheirTurnsInTheOrderTheyAsked()
    {
        var held = await Gate.EnterAsync(default);
        // ToList makes all 20 calls now, in order and while the gate is held; a lazy sequence
        // would ask only later.
        var asked = Enumerable.Range(0, 20).Select(_ => Gate.EnterAsync(default)).ToList();
        var order = new ConcurrentQueue<int>();
        var done = asked.Select(async (turn, i) =>
        {
            using var lease = await turn;
            // The number is noted before the lease is disposed, so the queue records the order of
            // the turns.
            order.Enqueue(i);
        }).ToList();

        held.Dispose();
        await Task.WhenAll(done).WaitAsync(Hang);

        Assert.Equal(Enumerable.Range(0, 20), order);
    }

    [Fact]
    public async Task AWriterThatGaveUpIsPassedOverAndALeaseEndsItsTurnOnce()
    {
        var held = await Gate.EnterAsync(default);
        using var giveUp = new CancellationTokenSource();
        var gaveUp = Gate.EnterAsync(giveUp.Token);
        var next = Gate.EnterAsync(default);
        // The cancelled writer stands between the held turn and the next one, so the gate has to
        // skip it when the held lease ends.
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => gaveUp.WaitAsync(Hang));

        held.Dispose();
        var nextLease = await next.WaitAsync(Hang);
        held.Dispose(); // a second dispose of an ended turn must not open the gate beside the current one
        var after = Gate.EnterAsync(default);
        // Still waiting, because nextLease holds the turn; had the second dispose counted, this
        // writer would already be in.
        Assert.False(after.IsCompleted);
        nextLease.Dispose();
        (await after.WaitAsync(Hang)).Dispose();
    }

    [Fact]
    public async Task AWriteTransactionHoldsTheWriteLockFromItsStartUntilItsCommit()
    {
        await using var db = new SqliteZentraDbContext(new DbContextOptionsBuilder<SqliteZentraDbContext>()
            .UseSqlite(Connection).UseModel(SqliteZentraDbContextModel.Instance).Options);
        await using var other = new SqliteConnection(Connection);
        await other.OpenAsync();

        await using (var tx = await db.BeginWriteTransactionAsync(default))
        {
            // No statement has run yet: a transaction begun as a reader would let another writer in here.
            var busy = await Assert.ThrowsAsync<SqliteException>(() => BeginImmediateAsync(other));
            Assert.Equal(5, busy.SqliteErrorCode); // SQLITE_BUSY
            await tx.CommitAsync(default);
        }

        // The same statement succeeds after the commit, and as it opens a real transaction it has
        // to be rolled back.
        await BeginImmediateAsync(other);
        await using var rollback = other.CreateCommand();
        rollback.CommandText = "ROLLBACK";
        await rollback.ExecuteNonQueryAsync();
    }

    private static async Task BeginImmediateAsync(SqliteConnection connection)
    {
        await using var begin = connection.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE";
        // Microsoft.Data.Sqlite retries a busy database until the command timeout, so one second
        // keeps the expected failure short.
        begin.CommandTimeout = 1;
        await begin.ExecuteNonQueryAsync();
    }

    public void Dispose()
    {
        // Pooled connections keep the file open after they are closed, which can block deleting
        // the folder.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }
}
