/*
 * Maps gem ledger entries to the gem_ledger table and ties them to user accounts.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class GemLedgerEntryConfiguration : IEntityTypeConfiguration<GemLedgerEntry>
{
    public void Configure(EntityTypeBuilder<GemLedgerEntry> b)
    {
        b.ToTable("gem_ledger");
        b.HasKey(x => x.Id);
        b.Property(x => x.UserId).HasMaxLength(32).IsRequired();
        b.Property(x => x.Reason).HasMaxLength(16).IsRequired();
        b.Property(x => x.Reference).HasMaxLength(128);
        // Not unique, since one user may have many entries; it speeds up reading them.
        b.HasIndex(x => x.UserId);
        // Deleting an account deletes its ledger entries with it.
        b.HasOne<UserAccount>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.Cascade);
    }
}
