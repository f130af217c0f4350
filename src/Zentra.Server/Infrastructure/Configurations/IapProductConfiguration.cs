/*
 * Maps in-app products to the iap_products table, keyed by a text id of up to 64 characters.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;
using Zentra.Server.Domain;

namespace Zentra.Server.Infrastructure.Configurations;

internal sealed class IapProductConfiguration : IEntityTypeConfiguration<IapProduct>
{
    public void Configure(EntityTypeBuilder<IapProduct> b)
    {
        b.ToTable("iap_products");
        b.HasKey(x => x.Id);
        b.Property(x => x.Id).HasMaxLength(64);
        b.Property(x => x.ProductKeyAlias).HasMaxLength(64);
        b.Property(x => x.AppStoreProductId).HasMaxLength(128);
        b.Property(x => x.PlayStoreProductId).HasMaxLength(128);
        b.Property(x => x.Title).HasMaxLength(128);
        b.Property(x => x.Description).HasMaxLength(512);
        b.Property(x => x.CurrencyCode).HasMaxLength(3);
        // Twelve digits in all, two of them decimals, so PostgreSQL holds at most 9999999999.99
        // and rounds a third decimal.
        b.Property(x => x.Price).HasPrecision(12, 2);
        // The database keeps Play Store ids distinct; it sets no such rule for App Store ids.
        b.HasIndex(x => x.PlayStoreProductId).IsUnique();
    }
}
