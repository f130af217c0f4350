/*
 * Maps store transactions to the sandbox_store_transactions table, keyed by a text id of up to 64
 * characters.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class StoreTransactionConfiguration : IEntityTypeConfiguration<StoreTransaction>
{
    public void Configure(EntityTypeBuilder<StoreTransaction> b)
    {
        b.ToTable("sandbox_store_transactions");
        b.HasKey(x => x.Id);
        b.Property(x => x.Id).HasMaxLength(64);
        // A plain text value here, with no relation to the users table set up.
        b.Property(x => x.Account).HasMaxLength(128).IsRequired();
        b.Property(x => x.StoreProductId).HasMaxLength(128).IsRequired();
        b.Property(x => x.CurrencyCode).HasMaxLength(3);
        b.Property(x => x.Price).HasPrecision(12, 2);
        b.Property(x => x.Receipt).HasMaxLength(4096);
        // Not unique, as an account may have many transactions; it speeds up finding them.
        b.HasIndex(x => x.Account);
    }
}
