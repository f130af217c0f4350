using System.Globalization;

namespace Zentra.App.Platform.Store;

/// <summary>The store's price text for a price and an ISO currency code, e.g. "$0.99", "฿35.00", "1.99 EUR".</summary>
public static class SandboxPriceText
{
    public static string Format(decimal price, string currencyCode)
    {
        var amount = price.ToString("0.00", CultureInfo.InvariantCulture);
        return currencyCode.ToUpperInvariant() switch
        {
            "USD" => "$" + amount,
            "THB" => "฿" + amount,
            "JPY" => "¥" + price.ToString("0", CultureInfo.InvariantCulture),
            "EUR" => "€" + amount,
            "" => amount,
            var other => amount + " " + other,
        };
    }
}
