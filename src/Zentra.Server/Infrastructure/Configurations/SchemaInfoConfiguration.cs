/*
 * Maps schema information to the schema_info table.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class SchemaInfoConfiguration : IEntityTypeConfiguration<SchemaInfo>
{
    public void Configure(EntityTypeBuilder<SchemaInfo> b)
    {
        b.ToTable("schema_info");
        b.HasKey(x => x.Id);
        // The caller chooses the Id and must set it before inserting; the database generates none.
        b.Property(x => x.Id).ValueGeneratedNever();
    }
}
