/*
 * Maps external logins to the external_logins table and ties them to user accounts.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class ExternalLoginConfiguration : IEntityTypeConfiguration<ExternalLogin>
{
    public void Configure(EntityTypeBuilder<ExternalLogin> b)
    {
        b.ToTable("external_logins");
        b.HasKey(x => x.Id);
        b.Property(x => x.Id).HasMaxLength(32);
        b.Property(x => x.UserId).HasMaxLength(32).IsRequired();
        b.Property(x => x.Provider).HasMaxLength(16).IsRequired();
        b.Property(x => x.Subject).HasMaxLength(128).IsRequired();
        // An identity at a provider belongs to one user at most.
        b.HasIndex(x => new { x.Provider, x.Subject }).IsUnique();
        // A user has at most one login per provider, so linking a different subject means changing
        // or removing the existing row first.
        b.HasIndex(x => new { x.UserId, x.Provider }).IsUnique();
        b.HasOne<UserAccount>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.Cascade);
    }
}
