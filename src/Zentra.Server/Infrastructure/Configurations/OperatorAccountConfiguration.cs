/*
 * Maps operator accounts to the operators table, apart from the users table.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class OperatorAccountConfiguration : IEntityTypeConfiguration<OperatorAccount>
{
    public void Configure(EntityTypeBuilder<OperatorAccount> b)
    {
        b.ToTable("operators");
        b.HasKey(x => x.Id);
        b.Property(x => x.Id).HasMaxLength(32);
        b.Property(x => x.UserName).HasMaxLength(64).IsRequired();
        b.Property(x => x.NormalizedUserName).HasMaxLength(64).IsRequired();
        b.Property(x => x.PasswordHash).HasMaxLength(512).IsRequired();
        b.Property(x => x.Role).HasMaxLength(16).IsRequired();
        b.Property(x => x.SecurityStamp).HasMaxLength(32).IsRequired();
        // Uniqueness rests on the normalized name, so spellings that normalize alike clash. Code
        // that changes UserName must update NormalizedUserName with it, or the index guards the
        // old name.
        b.HasIndex(x => x.NormalizedUserName).IsUnique();
    }
}
