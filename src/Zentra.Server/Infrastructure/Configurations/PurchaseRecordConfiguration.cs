/*
 * Maps purchases to the purchases table and ties them to the user who made them.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class PurchaseRecordConfiguration : IEntityTypeConfiguration<PurchaseRecord>
{
    public void Configure(EntityTypeBuilder<PurchaseRecord> b)
    {
        b.ToTable("purchases");
        b.HasKey(x => x.Id);
        b.Property(x => x.Id).HasMaxLength(32);
        b.Property(x => x.UserId).HasMaxLength(32).IsRequired();
        // No relation to the product table is set up here, so this mapping does not make a
        // purchase depend on its product's row still existing.
        b.Property(x => x.ProductId).HasMaxLength(64).IsRequired();
        b.Property(x => x.StoreTransactionId).HasMaxLength(128).IsRequired();
        b.Property(x => x.Platform).HasMaxLength(16);
        b.Property(x => x.CurrencyCode).HasMaxLength(3);
        // The same precision as the product's price, so an amount copied from there keeps its two
        // decimals.
        b.Property(x => x.Price).HasPrecision(12, 2);
        // The one guard against crediting a store transaction twice.
        b.HasIndex(x => x.StoreTransactionId).IsUnique();
        // Deleting an account deletes its purchases with it.
        b.HasOne<UserAccount>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.Cascade);
    }
}
