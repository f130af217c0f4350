/*
 * Maps media files to the media_files table, where two unique indexes decide which rows may
 * coexist.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class MediaFileConfiguration : IEntityTypeConfiguration<MediaFile>
{
    public void Configure(EntityTypeBuilder<MediaFile> b)
    {
        b.ToTable("media_files");
        b.HasKey(x => x.Id);
        b.Property(x => x.Id).HasMaxLength(32);
        b.Property(x => x.Kind).HasMaxLength(8).IsRequired();
        b.Property(x => x.Name).HasMaxLength(128).IsRequired();
        b.Property(x => x.Tag).HasMaxLength(64);
        b.Property(x => x.FileId).HasMaxLength(32).IsRequired();
        b.Property(x => x.ThumbnailFileId).HasMaxLength(32);
        // The same name may occur once under each kind. Kind comes first, so listing one kind can
        // use this index.
        b.HasIndex(x => new { x.Kind, x.Name }).IsUnique();
        // Two rows cannot point to the same main file; ThumbnailFileId has no such rule.
        b.HasIndex(x => x.FileId).IsUnique();
    }
}
