/*
 * Maps purchase tokens to the purchase_tokens table and ties them to user accounts.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class PurchaseTokenConfiguration : IEntityTypeConfiguration<PurchaseToken>
{
    public void Configure(EntityTypeBuilder<PurchaseToken> b)
    {
        b.ToTable("purchase_tokens");
        b.HasKey(x => x.Id);
        b.Property(x => x.Id).HasMaxLength(32);
        b.Property(x => x.UserId).HasMaxLength(32).IsRequired();
        b.Property(x => x.TokenHash).HasMaxLength(64).IsRequired();
        // Lets a token be found by its hash with one index lookup, and refuses a second row with
        // the same hash.
        b.HasIndex(x => x.TokenHash).IsUnique();
        // Deleting an account deletes its tokens too.
        b.HasOne<UserAccount>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.Cascade);
    }
}
