/*
 * Maps redemptions to the redemptions table, tied to both the code and the user.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class RedemptionConfiguration : IEntityTypeConfiguration<Redemption>
{
    public void Configure(EntityTypeBuilder<Redemption> b)
    {
        b.ToTable("redemptions");
        b.HasKey(x => x.Id);
        b.Property(x => x.RedeemCodeId).HasMaxLength(32).IsRequired();
        b.Property(x => x.UserId).HasMaxLength(32).IsRequired();
        // Sequence lets a user redeem one code repeatedly: numbers 1 and 2 can coexist, but two
        // racing inserts that both use 2 cannot, so one fails.
        b.HasIndex(x => new { x.RedeemCodeId, x.UserId, x.Sequence }).IsUnique();
        b.HasOne<RedeemCode>().WithMany().HasForeignKey(x => x.RedeemCodeId).OnDelete(DeleteBehavior.Cascade);
        b.HasOne<UserAccount>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.Cascade);
    }
}
