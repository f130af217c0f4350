/*
 * Maps the items users own to the owned_items table, tied to both the user and the item.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class OwnedItemConfiguration : IEntityTypeConfiguration<OwnedItem>
{
    public void Configure(EntityTypeBuilder<OwnedItem> b)
    {
        b.ToTable("owned_items");
        b.HasKey(x => x.Id);
        b.Property(x => x.UserId).HasMaxLength(32).IsRequired();
        b.Property(x => x.ItemId).HasMaxLength(32).IsRequired();
        b.Property(x => x.Source).HasMaxLength(16);
        // A user owns an item at most once; when two grants of it race, the second insert fails.
        b.HasIndex(x => new { x.UserId, x.ItemId }).IsUnique();
        b.HasOne<UserAccount>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.Cascade);
        // Deleting an item takes it away from its owners, just as deleting a user removes what
        // that user owned.
        b.HasOne<Item>().WithMany().HasForeignKey(x => x.ItemId).OnDelete(DeleteBehavior.Cascade);
    }
}
