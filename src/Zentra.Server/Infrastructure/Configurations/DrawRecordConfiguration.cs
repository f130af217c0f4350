using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class DrawRecordConfiguration : IEntityTypeConfiguration<DrawRecord>
{
    public void Configure(EntityTypeBuilder<DrawRecord> b)
    {
        b.ToTable("draw_records");
        b.HasKey(x => x.Id);
        b.Property(x => x.UserId).HasMaxLength(32).IsRequired();
        b.Property(x => x.IdempotencyKey).HasMaxLength(64);
        b.Property(x => x.CollectionId).HasMaxLength(32).IsRequired();
        b.Property(x => x.CollectionKey).HasMaxLength(64).IsRequired();
        b.Property(x => x.GachaponKey).HasMaxLength(16).IsRequired();
        b.Property(x => x.ItemsJson).IsRequired();
        // The database, not the code, makes a key count once per user: a second insert under the same key fails
        // even when two copies of the request race. Rows without a key (NULL) never clash.
        b.HasIndex(x => new { x.UserId, x.IdempotencyKey }).IsUnique();
        // The history lists a user's draws newest first.
        b.HasIndex(x => new { x.UserId, x.Id });
        b.HasOne<UserAccount>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.Cascade);
    }
}
