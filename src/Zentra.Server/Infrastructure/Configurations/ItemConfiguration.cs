/*
 * Maps items to the items table, keyed by Id.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class ItemConfiguration : IEntityTypeConfiguration<Item>
{
    public void Configure(EntityTypeBuilder<Item> b)
    {
        b.ToTable("items");
        b.HasKey(x => x.Id);
        b.Property(x => x.Id).HasMaxLength(32);
        b.Property(x => x.Key).HasMaxLength(128).IsRequired();
        // A second identity beside Id: inserting or renaming an item to a taken key fails.
        b.HasIndex(x => x.Key).IsUnique();
    }
}
