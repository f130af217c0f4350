/*
 * Maps user sessions to the sessions table and ties them to user accounts.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class UserSessionConfiguration : IEntityTypeConfiguration<UserSession>
{
    public void Configure(EntityTypeBuilder<UserSession> b)
    {
        b.ToTable("sessions");
        b.HasKey(x => x.Id);
        b.Property(x => x.Id).HasMaxLength(32);
        b.Property(x => x.UserId).HasMaxLength(32).IsRequired();
        b.Property(x => x.TokenHash).HasMaxLength(64).IsRequired();
        // Finds a session by its token's hash and refuses a second row with the same hash.
        b.HasIndex(x => x.TokenHash).IsUnique();
        // Not unique, so a user can have several sessions at once.
        b.HasIndex(x => x.UserId);
        // Deleting an account deletes its sessions too.
        b.HasOne<UserAccount>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.Cascade);
    }
}
