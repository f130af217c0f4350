/*
 * Maps item collections to the item_collections table and sets up the relation to their item
 * links.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class ItemCollectionConfiguration : IEntityTypeConfiguration<ItemCollection>
{
    public void Configure(EntityTypeBuilder<ItemCollection> b)
    {
        b.ToTable("item_collections");
        b.HasKey(x => x.Id);
        b.Property(x => x.Id).HasMaxLength(32);
        b.Property(x => x.Key).HasMaxLength(64).IsRequired();
        b.Property(x => x.Title).HasMaxLength(256);
        b.Property(x => x.Detail).HasMaxLength(2048);
        b.Property(x => x.CollectionType).HasMaxLength(32);
        // Key is a second identity beside Id, so inserting a collection under a taken key fails.
        b.HasIndex(x => x.Key).IsUnique();
        // Deleting a collection removes its link rows but leaves the items themselves in place.
        b.HasMany(x => x.Items).WithOne().HasForeignKey(x => x.CollectionId).OnDelete(DeleteBehavior.Cascade);
    }
}
