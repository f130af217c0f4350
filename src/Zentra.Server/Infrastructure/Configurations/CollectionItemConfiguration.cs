/*
 * Maps the links between collections and items to the collection_items table.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class CollectionItemConfiguration : IEntityTypeConfiguration<CollectionItem>
{
    public void Configure(EntityTypeBuilder<CollectionItem> b)
    {
        b.ToTable("collection_items");
        // The pair is the key, so an item appears at most once in a collection.
        b.HasKey(x => new { x.CollectionId, x.ItemId });
        b.Property(x => x.CollectionId).HasMaxLength(32);
        b.Property(x => x.ItemId).HasMaxLength(32);
        // Deleting an item removes its links; ItemCollectionConfiguration does the same for the
        // collection side.
        b.HasOne<Item>().WithMany().HasForeignKey(x => x.ItemId).OnDelete(DeleteBehavior.Cascade);
    }
}
