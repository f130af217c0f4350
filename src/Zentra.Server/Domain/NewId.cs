namespace Zentra.Server.Domain;

/// <summary>Identifiers of records: 24 lower-case hex digits from random bytes.</summary>
public static class NewId
{
    public static string Create() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
}
