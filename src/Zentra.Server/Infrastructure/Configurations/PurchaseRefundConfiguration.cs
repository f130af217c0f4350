/*
 * Maps refund marks to the purchase_refunds table, with a required name for who made the mark.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class PurchaseRefundConfiguration : IEntityTypeConfiguration<PurchaseRefund>
{
    public void Configure(EntityTypeBuilder<PurchaseRefund> b)
    {
        b.ToTable("purchase_refunds");
        // Keyed by the purchase, so a purchase has one refund row at most and a second insert
        // fails.
        b.HasKey(x => x.PurchaseId);
        b.Property(x => x.PurchaseId).HasMaxLength(32);
        b.Property(x => x.MarkedBy).HasMaxLength(64).IsRequired();
        b.Property(x => x.Reason).HasMaxLength(512);
    }
}
