using Zentra.Engine;

namespace Zentra.App.Media;

/// <summary>
/// The media vault's password and 4-byte salt. The backend prepares card files with the same values, so they are
/// fixed for the whole run; the host registers its own on the runtime from its configuration before the first decode.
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

    private static readonly RuntimeLocal<VaultSettings> s_current = new(() => new VaultSettings());

    /// <summary>The settings in use: those registered on the current runtime, else the defaults.</summary>
    public static VaultSettings Current
    {
        get => s_current.Value;
        set => s_current.Value = value;
    }
}
