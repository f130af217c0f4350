/*
 * Maps reach rows to the broadcast_reach table, one per broadcast.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class BroadcastReachConfiguration : IEntityTypeConfiguration<BroadcastReach>
{
    public void Configure(EntityTypeBuilder<BroadcastReach> b)
    {
        b.ToTable("broadcast_reach");
        b.HasKey(x => x.BroadcastId);
        // The key is the broadcast's id, so the caller must set it before inserting; the database
        // generates none.
        b.Property(x => x.BroadcastId).ValueGeneratedNever();
    }
}
