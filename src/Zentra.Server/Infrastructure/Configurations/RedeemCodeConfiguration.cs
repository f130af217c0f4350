/*
 * Maps redeem codes to the redeem_codes table, with codes kept unique.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class RedeemCodeConfiguration : IEntityTypeConfiguration<RedeemCode>
{
    public void Configure(EntityTypeBuilder<RedeemCode> b)
    {
        b.ToTable("redeem_codes");
        b.HasKey(x => x.Id);
        b.Property(x => x.Id).HasMaxLength(32);
        b.Property(x => x.Code).HasMaxLength(64).IsRequired();
        b.Property(x => x.RewardItemIds).HasMaxLength(2048);
        b.Property(x => x.Note).HasMaxLength(256);
        b.HasIndex(x => x.Code).IsUnique();
        // A NULL MaxUses means no limit. With MaxUses 3, an update that raises UseCount to 4 fails
        // in the database, as does lowering MaxUses below the current count.
        b.ToTable(t => t.HasCheckConstraint("ck_redeem_codes_within_limit", "\"MaxUses\" IS NULL OR \"UseCount\" <= \"MaxUses\""));
    }
}
