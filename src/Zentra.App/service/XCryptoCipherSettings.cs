namespace Zentra.App.Service;

/// <summary>
/// Key and initialisation vector of the purchase cipher. Both are shared with the backend, which decrypts what the
/// app sends; the desktop host may replace them from its configuration. Values given as Base64.
/// </summary>
public sealed class XCryptoCipherSettings
{
    /// <summary>The shipped key: 32 bytes (AES-256).</summary>
    public const string DefaultKeyBase64 = "WmVudHJhR2VtU2hvcEtleS0yMDI2LXRhbmdsZS12MDE=";

    /// <summary>The shipped initialisation vector: 16 bytes.</summary>
    public const string DefaultIVBase64 = "WmVudHJhR2VtU2hvcElWMQ==";

    public XCryptoCipherSettings(byte[] key, byte[] iv)
    {
        if (key.Length is not (16 or 24 or 32)) throw new ArgumentException("An AES key has 16, 24 or 32 bytes.", nameof(key));
        if (iv.Length != 16) throw new ArgumentException("The initialisation vector has 16 bytes.", nameof(iv));
        Key = key;
        IV = iv;
    }

    public byte[] Key { get; }

    public byte[] IV { get; }

    /// <summary>The settings in use; replaced by the host before the first purchase when configured.</summary>
    public static XCryptoCipherSettings Default { get; set; } = FromBase64(DefaultKeyBase64, DefaultIVBase64);

    /// <exception cref="FormatException">A value is not Base64.</exception>
    public static XCryptoCipherSettings FromBase64(string key, string iv) =>
        new(Convert.FromBase64String(key), Convert.FromBase64String(iv));
}
