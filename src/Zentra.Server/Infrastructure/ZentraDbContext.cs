using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure;

/// <summary>
/// The service's database: SQLite by default, PostgreSQL by configuration. The provider-specific subclasses
/// carry their own migrations; code asks for <see cref="ZentraDbContext"/>.
/// </summary>
public abstract class ZentraDbContext(DbContextOptions options) : DbContext(options)
{
    public DbSet<UserAccount> Users => Set<UserAccount>();
    public DbSet<UserSession> Sessions => Set<UserSession>();
    public DbSet<ExternalLogin> ExternalLogins => Set<ExternalLogin>();
    public DbSet<PasswordReset> PasswordResets => Set<PasswordReset>();
    public DbSet<Item> Items => Set<Item>();
    public DbSet<ItemCollection> ItemCollections => Set<ItemCollection>();
    public DbSet<CollectionItem> CollectionItems => Set<CollectionItem>();
    public DbSet<MediaFile> MediaFiles => Set<MediaFile>();
    public DbSet<ClientAsset> ClientAssets => Set<ClientAsset>();
    public DbSet<ClientConfigDocument> ClientConfigs => Set<ClientConfigDocument>();
    public DbSet<OwnedItem> OwnedItems => Set<OwnedItem>();
    public DbSet<GemLedgerEntry> GemLedger => Set<GemLedgerEntry>();
    public DbSet<DrawRecord> Draws => Set<DrawRecord>();
    public DbSet<IapProduct> IapProducts => Set<IapProduct>();
    public DbSet<PurchaseToken> PurchaseTokens => Set<PurchaseToken>();
    public DbSet<PurchaseRecord> Purchases => Set<PurchaseRecord>();
    public DbSet<StoreTransaction> StoreTransactions => Set<StoreTransaction>();
    public DbSet<RedeemCode> RedeemCodes => Set<RedeemCode>();
    public DbSet<Redemption> Redemptions => Set<Redemption>();
    public DbSet<Broadcast> Broadcasts => Set<Broadcast>();
    public DbSet<PushRegistration> PushRegistrations => Set<PushRegistration>();
    public DbSet<PushSubscription> PushSubscriptions => Set<PushSubscription>();
    public DbSet<SchemaInfo> SchemaInfo => Set<SchemaInfo>();
    public DbSet<OperatorAccount> Operators => Set<OperatorAccount>();
    public DbSet<AuditEntry> AuditLog => Set<AuditEntry>();
    public DbSet<BroadcastReach> BroadcastReach => Set<BroadcastReach>();
    public DbSet<PurchaseRefund> PurchaseRefunds => Set<PurchaseRefund>();
    public DbSet<UserAlarmList> AlarmLists => Set<UserAlarmList>();

    /// <summary>Begins a transaction that writes; see <see cref="WriteTransaction"/>.</summary>
    public Task<WriteTransaction> BeginWriteTransactionAsync(CancellationToken ct) => WriteTransaction.BeginAsync(this, ct);

    /// <summary>
    /// Saves outside a transaction in the write turn of <see cref="SqliteWriteGate"/> on SQLite, as the save is a
    /// transaction of its own; inside one, the transaction already holds the turn.
    /// </summary>
    public override async Task<int> SaveChangesAsync(bool acceptAllChangesOnSuccess, CancellationToken cancellationToken = default)
    {
        if (Database.CurrentTransaction is not null || SqliteWriteGate.Of(this) is not { } gate || !ChangeTracker.HasChanges())
            return await base.SaveChangesAsync(acceptAllChangesOnSuccess, cancellationToken);
        try
        {
            using var turn = await gate.EnterAsync(cancellationToken);
            return await base.SaveChangesAsync(acceptAllChangesOnSuccess, cancellationToken);
        }
        finally { await SqliteWriteGate.LeaveServingThreadAsync(); }
    }

    /// <summary>
    /// Runs a write that is a statement of its own (ExecuteUpdate, raw SQL) in the write turn of
    /// <see cref="SqliteWriteGate"/> on SQLite; inside a transaction, which holds the turn already, it just runs.
    /// </summary>
    public async Task<T> InWriteTurnAsync<T>(Func<CancellationToken, Task<T>> write, CancellationToken ct)
    {
        if (Database.CurrentTransaction is not null || SqliteWriteGate.Of(this) is not { } gate) return await write(ct);
        try
        {
            using var turn = await gate.EnterAsync(ct);
            return await write(ct);
        }
        finally { await SqliteWriteGate.LeaveServingThreadAsync(); }
    }

    protected override void OnModelCreating(ModelBuilder modelBuilder) =>
        modelBuilder.ApplyConfigurationsFromAssembly(typeof(ZentraDbContext).Assembly);

    protected override void ConfigureConventions(ModelConfigurationBuilder configurationBuilder)
    {
        // Every timestamp is UTC; SQLite gives DateTime back unspecified, so mark it on the way out.
        configurationBuilder.Properties<DateTime>().HaveConversion<UtcDateTimeConverter>();
    }
}
