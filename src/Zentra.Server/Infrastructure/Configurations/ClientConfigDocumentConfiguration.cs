/*
 * Maps configuration documents to the client_configs table with the name itself as the key, so
 * inserting a second document under a taken name fails.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class ClientConfigDocumentConfiguration : IEntityTypeConfiguration<ClientConfigDocument>
{
    public void Configure(EntityTypeBuilder<ClientConfigDocument> b)
    {
        b.ToTable("client_configs");
        b.HasKey(x => x.Name);
        b.Property(x => x.Name).HasMaxLength(64);
    }
}
