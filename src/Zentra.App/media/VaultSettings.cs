namespace Zentra.App.Media;

/// <summary>
/// The media vault's password and 4-byte salt. The backend prepares card files with the same values, so they are
/// fixed for the whole app; the host may replace them from its configuration before the first decode.
/// </summary>
public sealed record VaultSettings
{
    public string Password { get; init; } = "quietlamprose";

    /// <summary>The salt as 8 hexadecimal digits.</summary>
    public string SaltHex { get; init; } = "7a3e91c4";

    public byte[] Salt()
    {
        var salt = Convert.FromHexString(SaltHex);
        if (salt.Length != 4) throw new FormatException("The vault salt has 4 bytes (8 hexadecimal digits).");
        return salt;
    }

    /// <summary>The settings in use.</summary>
    public static VaultSettings Current { get; set; } = new();
}
