namespace LumoReminderServer.IAP;

/// <summary>A product type text the store does not know.</summary>
public sealed class InvalidProductTypeException(string productType)
    : ArgumentException($"Invalid product type: \"{productType}\"")
{
    public string ProductType { get; } = productType;
}
