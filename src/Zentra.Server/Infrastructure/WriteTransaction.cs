using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;

namespace Zentra.Server.Infrastructure;

/// <summary>
/// A transaction that writes. On SQLite it first waits for its turn at the file's <see cref="SqliteWriteGate"/>,
/// then begins as a writer at once (BEGIN IMMEDIATE, the driver's default), so no statement in it can find the
/// lock taken half-way; the turn ends with the transaction, committed, rolled back or disposed. On PostgreSQL it is
/// a plain transaction. Callers do the reads that need no lock before beginning it, so the turn stays short.
/// </summary>
public sealed class WriteTransaction : IAsyncDisposable
{
    private readonly DbContext mDb;
    private readonly IDbContextTransaction mTransaction;
    private readonly IDisposable? mTurn;
    private readonly bool mSavepoints;

    private WriteTransaction(DbContext db, IDbContextTransaction transaction, IDisposable? turn)
    {
        (mDb, mTransaction, mTurn) = (db, transaction, turn);
        // A save inside the transaction would otherwise set and release a savepoint, two more statements in the
        // turn; a failed save here rolls the whole transaction back, so nothing needs one.
        mSavepoints = db.Database.AutoSavepointsEnabled;
        db.Database.AutoSavepointsEnabled = false;
    }

    /// <summary>Begins a write transaction on <paramref name="db"/>, after waiting for the write turn on SQLite.</summary>
    public static async Task<WriteTransaction> BeginAsync(DbContext db, CancellationToken ct)
    {
        var turn = SqliteWriteGate.Of(db) is { } gate ? await gate.EnterAsync(ct) : null;
        try
        {
            return new WriteTransaction(db, await db.Database.BeginTransactionAsync(ct), turn);
        }
        catch
        {
            turn?.Dispose();
            await SqliteWriteGate.LeaveServingThreadAsync();
            throw;
        }
    }

    // A commit or rollback that throws leaves the turn to DisposeAsync, which ends the transaction first.
    public async Task CommitAsync(CancellationToken ct)
    {
        await mTransaction.CommitAsync(ct);
        await EndTurnAsync();
    }

    public async Task RollbackAsync(CancellationToken ct)
    {
        await mTransaction.RollbackAsync(ct);
        await EndTurnAsync();
    }

    public async ValueTask DisposeAsync()
    {
        try { await mTransaction.DisposeAsync(); }
        finally { await EndTurnAsync(); }
    }

    private async ValueTask EndTurnAsync()
    {
        mDb.Database.AutoSavepointsEnabled = mSavepoints;
        if (mTurn is null) return;
        mTurn.Dispose();
        await SqliteWriteGate.LeaveServingThreadAsync();
    }
}
