/*
 * Maps audit entries to the audit_log table, keyed by Id and indexed by creation time.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class AuditEntryConfiguration : IEntityTypeConfiguration<AuditEntry>
{
    public void Configure(EntityTypeBuilder<AuditEntry> b)
    {
        b.ToTable("audit_log");
        b.HasKey(x => x.Id);
        b.Property(x => x.Actor).HasMaxLength(64).IsRequired();
        b.Property(x => x.Action).HasMaxLength(64).IsRequired();
        b.Property(x => x.Target).HasMaxLength(256);
        // PostgreSQL refuses a value over 8192 characters here, while SQLite does not enforce the
        // length, so writers must keep within it themselves.
        b.Property(x => x.Before).HasMaxLength(8192);
        b.Property(x => x.After).HasMaxLength(8192);
        b.HasIndex(x => x.CreatedOn);
    }
}
