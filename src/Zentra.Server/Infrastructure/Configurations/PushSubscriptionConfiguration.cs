/*
 * Maps topic subscriptions to the push_subscriptions table.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class PushSubscriptionConfiguration : IEntityTypeConfiguration<PushSubscription>
{
    public void Configure(EntityTypeBuilder<PushSubscription> b)
    {
        b.ToTable("push_subscriptions");
        // The pair is the key, so subscribing a registration to the same topic twice cannot add a
        // second row.
        b.HasKey(x => new { x.RegistrationId, x.Topic });
        b.Property(x => x.RegistrationId).HasMaxLength(32);
        b.Property(x => x.Topic).HasMaxLength(128);
        // Deleting a registration ends its subscriptions.
        b.HasOne<PushRegistration>().WithMany().HasForeignKey(x => x.RegistrationId).OnDelete(DeleteBehavior.Cascade);
    }
}
