/*
 * Maps user accounts to the users table, which many other tables refer to with cascading deletes.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class UserAccountConfiguration : IEntityTypeConfiguration<UserAccount>
{
    public void Configure(EntityTypeBuilder<UserAccount> b)
    {
        b.ToTable("users");
        b.HasKey(x => x.Id);
        b.Property(x => x.Id).HasMaxLength(32);
        b.Property(x => x.Email).HasMaxLength(256);
        b.Property(x => x.UserName).HasMaxLength(128).IsRequired();
        b.Property(x => x.NormalizedUserName).HasMaxLength(128).IsRequired();
        b.Property(x => x.DisplayName).HasMaxLength(128);
        b.Property(x => x.PasswordHash).HasMaxLength(512);
        b.Property(x => x.CustomField).HasMaxLength(2048);
        // Accounts without an email (NULL) do not clash, so any number of them can exist.
        b.HasIndex(x => x.Email).IsUnique();
        // Sign-up names that normalize alike clash here, whatever their spelling in UserName.
        b.HasIndex(x => x.NormalizedUserName).IsUnique();
        // The database refuses an update that would overdraw the balance: taking 60 from 50 gems
        // fails.
        b.ToTable(t => t.HasCheckConstraint("ck_users_gem_not_negative", "\"Gem\" >= 0"));
    }
}
