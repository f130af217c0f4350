/*
 * Maps broadcasts to the broadcasts table, keyed by Id, with length limits on the text columns.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class BroadcastConfiguration : IEntityTypeConfiguration<Broadcast>
{
    public void Configure(EntityTypeBuilder<Broadcast> b)
    {
        b.ToTable("broadcasts");
        b.HasKey(x => x.Id);
        b.Property(x => x.Topic).HasMaxLength(128);
        b.Property(x => x.RegistrationId).HasMaxLength(32);
        b.Property(x => x.VoiceFileName).HasMaxLength(128);
        b.Property(x => x.AlarmId).HasMaxLength(32);
        // With Topic first, the rows of one topic can be read in Id order without a separate sort.
        b.HasIndex(x => new { x.Topic, x.Id });
    }
}
