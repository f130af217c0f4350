/*
 * Maps push registrations to the push_registrations table, keyed by Id.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class PushRegistrationConfiguration : IEntityTypeConfiguration<PushRegistration>
{
    public void Configure(EntityTypeBuilder<PushRegistration> b)
    {
        b.ToTable("push_registrations");
        b.HasKey(x => x.Id);
        b.Property(x => x.Id).HasMaxLength(32);
        b.Property(x => x.TokenHash).HasMaxLength(64).IsRequired();
        // No relation to users is set up here, so this mapping deletes no registrations along with
        // an account.
        b.Property(x => x.UserId).HasMaxLength(32);
        // One row per token hash.
        b.HasIndex(x => x.TokenHash).IsUnique();
    }
}
