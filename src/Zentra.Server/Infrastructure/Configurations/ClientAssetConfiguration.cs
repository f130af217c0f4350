/*
 * Maps client assets to the client_assets table, where two unique indexes decide which rows may
 * coexist.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class ClientAssetConfiguration : IEntityTypeConfiguration<ClientAsset>
{
    public void Configure(EntityTypeBuilder<ClientAsset> b)
    {
        b.ToTable("client_assets");
        b.HasKey(x => x.Id);
        b.Property(x => x.Id).HasMaxLength(32);
        b.Property(x => x.Name).HasMaxLength(128).IsRequired();
        b.Property(x => x.Tag).HasMaxLength(64).IsRequired();
        b.Property(x => x.FileId).HasMaxLength(32).IsRequired();
        // A name may repeat under different tags but not within one. Tag comes first, so lookups
        // by tag alone can use the index too.
        b.HasIndex(x => new { x.Tag, x.Name }).IsUnique();
        b.HasIndex(x => x.FileId).IsUnique();
    }
}
