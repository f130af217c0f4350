/*
 * Pins down the vault file format, a four-byte little-endian length followed by AES-CBC cipher
 * text, and the derivation of its key and vector. Fixture files give the expected values for
 * reading, and the platform's own AES checks what Encrypt writes. The remaining tests damage a
 * file or change the key and expect a CryptographicException. Files already stored can be read
 * only while these results stay the same.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Zentra.App.Media;
using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Media;

/// <summary>The stored form and key derivation, checked against files made independently of the app.</summary>
public sealed class VaultFormatTests
{
    private static readonly VaultKey Shipped = VaultKey.FromSettings(new VaultSettings());

    [Fact]
    public void DerivedKeyAndVectorMatchAnIndependentComputation()
    {
        // The first line holds the key and the second the vector, both in lowercase hex.
        var expected = FixtureFiles.Lines("vault/key.txt");
        Assert.Equal(expected[0], Convert.ToHexStringLower(Shipped.Key));
        Assert.Equal(expected[1], Convert.ToHexStringLower(Shipped.IV));
        Assert.Equal(32, Shipped.Key.Length);
        // The vector's first half repeats the key's bytes 8 to 15.
        Assert.Equal(Shipped.Key[8..16], Shipped.IV[..8]);
    }

    [Theory]
    [InlineData("quietlamprose", "00000000")]
    [InlineData("another-password", "ffffffff")]
    [InlineData("", "01020304")]
    public void EveryDerivationSharesTheKeyAndVectorBytes(string password, string salt)
    {
        var key = VaultKey.Derive(password, Convert.FromHexString(salt));
        Assert.Equal((32, 16), (key.Key.Length, key.IV.Length));
        // The overlap comes from the derivation itself, so it has to hold for other passwords and
        // salts too.
        Assert.Equal(key.Key[8..16], key.IV[..8]);
        Assert.NotEqual(Shipped.Key, key.Key);
    }

    [Theory]
    [InlineData("photo.png")]
    [InlineData("odd.bin")]
    public void FilesMadeWithOpensslDecode(string plain)
    {
        var original = File.ReadAllBytes(FixtureFiles.PathOf("vault/" + plain));
        // The two ways of reading, whole in memory and streamed, must give the same bytes.
        Assert.Equal(original, VaultFile.Decrypt(VaultFile.ReadCipher(FixtureFiles.PathOf("vault/" + plain + ".vault")), Shipped));
        using var streamed = new MemoryStream();
        VaultFile.DecryptTo(FixtureFiles.PathOf("vault/" + plain + ".vault"), streamed, Shipped);
        Assert.Equal(original, streamed.ToArray());
    }

    [Fact]
    public void BytesAfterTheCipherTextAreIgnored()
    {
        using var streamed = new MemoryStream();
        // This file has extra bytes at its end, so the reader must stop where the length field
        // says and not at the end of the file.
        VaultFile.DecryptTo(FixtureFiles.PathOf("vault/odd.bin.extra.vault"), streamed, Shipped);
        Assert.Equal(File.ReadAllBytes(FixtureFiles.PathOf("vault/odd.bin")), streamed.ToArray());
    }

    /// <summary>
    /// The lengths lie on and around the edges of a 16-byte block and of one mebibyte, where
    /// padding or chunked copying would go wrong first.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(1_048_575)]
    [InlineData(1_048_576)]
    [InlineData(2_500_001)]
    public void EncryptionRoundTripsAndOpensslWouldReadIt(int length)
    {
        var plain = RandomNumberGenerator.GetBytes(length);
        using var stored = new MemoryStream();
        VaultFile.Encrypt(new MemoryStream(plain), plain.Length, stored, Shipped);
        var bytes = stored.ToArray();

        var n = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        // PKCS7 always adds padding, so a full block gains another: 0 and 15 bytes give 16, while
        // 16 bytes give 32.
        Assert.Equal((length / 16 + 1) * 16, n);
        Assert.Equal(4 + n, bytes.Length);
        using var aes = Aes.Create();
        aes.Key = Shipped.Key;
        Assert.Equal(plain, aes.DecryptCbc(bytes.AsSpan(4), Shipped.IV, PaddingMode.PKCS7));
    }

    /// <summary>
    /// Each entry pairs a label with a function that returns a harmed copy. The case with the
    /// larger length adds 32 to the field and also drops 16 bytes, so the file claims 48 bytes more
    /// than it holds.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "cut to a whole block", b => b[..^16] },
        { "cut inside a block", b => b[..^5] },
        { "only the length", b => b[..4] },
        { "shorter than the length field", b => b[..3] },
        { "length larger than the rest", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt32LittleEndian(c, BinaryPrimitives.ReadInt32LittleEndian(c) + 32); return c[..^16]; } },
        { "negative length", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt32LittleEndian(c, -16); return c; } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFilesFailInsteadOfGivingWrongBytes(string damage, Func<byte[], byte[]> harm)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, harm(File.ReadAllBytes(FixtureFiles.PathOf("vault/odd.bin.vault"))));
            Assert.ThrowsAny<CryptographicException>(() => VaultFile.DecryptTo(path, new MemoryStream(), Shipped));
            // The label only names the case in the test results; this line makes use of the
            // parameter.
            Assert.False(damage.Length == 0);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void WrongKeyFails()
    {
        // The salt comes from the same settings, so the password is the only thing changed.
        var wrong = VaultKey.Derive("quietlamprosf", new VaultSettings().Salt());
        Assert.ThrowsAny<CryptographicException>(() => VaultFile.DecryptTo(FixtureFiles.PathOf("vault/odd.bin.vault"), new MemoryStream(), wrong));
    }
}
