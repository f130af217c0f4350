/*
 * Maps users' alarm lists to the user_alarm_lists table, with the whole list in one required JSON
 * column.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class UserAlarmListConfiguration : IEntityTypeConfiguration<UserAlarmList>
{
    public void Configure(EntityTypeBuilder<UserAlarmList> b)
    {
        b.ToTable("user_alarm_lists");
        // Keyed by the user, so there is one list per account, and saving again must update that
        // row.
        b.HasKey(x => x.UserId);
        b.Property(x => x.UserId).HasMaxLength(32);
        b.Property(x => x.ListJson).IsRequired();
        b.HasOne<UserAccount>().WithMany().HasForeignKey(x => x.UserId).OnDelete(DeleteBehavior.Cascade);
    }
}
