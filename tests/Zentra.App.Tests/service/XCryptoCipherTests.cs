/*
 * Checks the string cipher against stored ciphertexts, against its own inverse and against
 * malformed input. Most tests use the key and vector held in Shipped; the one on key sizes also
 * draws random ones. DecryptString returns text with its zero padding still attached, so a test
 * that wants the plain text back runs RemovePadding over the result.
 */
using System.Security.Cryptography;
using LumoReminderServer.IAP;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Service;

public sealed class XCryptoCipherTests
{
    /// <summary>The purchase cipher's shipped key material, the one the fixture was made with.</summary>
    private static readonly (byte[] Key, byte[] IV) Shipped = (IAPKeyMaterial.FromResources().Key, IAPKeyMaterial.FromResources().Vector);

    /// <summary>
    /// Splits each line at its first tab, so the plain text itself cannot hold one. A line without
    /// a tab gives index -1 and the slice throws, which fails the theory instead of skipping the
    /// line.
    /// </summary>
    public static TheoryData<string, string> IndependentFixture()
    {
        var data = new TheoryData<string, string>();
        foreach (var line in FixtureFiles.Lines("cipher/expected.tsv"))
        {
            var tab = line.IndexOf('\t');
            data.Add(line[..tab], line[(tab + 1)..]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(IndependentFixture))]
    public void OutputMatchesAnIndependentAesCbcZeroPaddedEncryption(string plain, string expected)
    {
        // Comparing with stored text catches a mistake made alike in both directions, which a
        // round trip alone would let through.
        Assert.Equal(expected, XCryptoCipher.EncryptString(plain, Shipped.Key, Shipped.IV));
        Assert.Equal(plain, XCryptoCipher.RemovePadding(XCryptoCipher.DecryptString(expected, Shipped.Key, Shipped.IV)));
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("abcde", 16)]
    [InlineData("0123456789abcdef", 16)]
    [InlineData("0123456789abcdefg", 32)]
    [InlineData("0123456789abcdef0123456789abcdef", 32)]
    public void ZeroPaddingFillsOnlyTheLastBlock(string plain, int cipherBytes)
    {
        var cipher = XCryptoCipher.EncryptString(plain, Shipped.Key, Shipped.IV);
        // The length is the plain length rounded up to 16: 5 gives 16, 17 gives 32, while 16 stays
        // 16 with no extra block and empty text gives 0.
        Assert.Equal(cipherBytes, Convert.FromBase64String(cipher).Length);
        // Base64 writes 4 characters for each started group of 3 bytes: 16 bytes give 18 / 3 * 4 =
        // 24, and 32 bytes give 11 * 4 = 44.
        Assert.Equal((cipherBytes + 2) / 3 * 4, cipher.Length);
        Assert.Equal(plain.PadRight(cipherBytes, '\0'), XCryptoCipher.DecryptString(cipher, Shipped.Key, Shipped.IV));
    }

    [Fact]
    public void RoundTripsWithTheConfiguredKeyAndKeysOfEverySize()
    {
        Assert.Equal("hello", XCryptoCipher.RemovePadding(
            XCryptoCipher.DecryptString(XCryptoCipher.EncryptString("hello", Shipped.Key, Shipped.IV), Shipped.Key, Shipped.IV)));
        // These are the three AES key lengths in bytes; the vector stays at 16 because the block
        // size does not change with the key.
        foreach (var size in new[] { 16, 24, 32 })
        {
            var key = RandomNumberGenerator.GetBytes(size);
            var iv = RandomNumberGenerator.GetBytes(16);
            var cipher = XCryptoCipher.EncryptString("token-and-payload", key, iv);
            Assert.Equal("token-and-payload", XCryptoCipher.RemovePadding(XCryptoCipher.DecryptString(cipher, key, iv)));
        }
    }

    [Fact]
    public void CharactersOutsideAsciiBecomeQuestionMarks() =>
        Assert.Equal("gem ?? x", XCryptoCipher.RemovePadding(
            XCryptoCipher.DecryptString(XCryptoCipher.EncryptString("gem กข x", Shipped.Key, Shipped.IV), Shipped.Key, Shipped.IV)));

    /// <summary>
    /// A text of NULs only is cut down to one NUL, not to empty; inner NULs and trailing spaces
    /// stay.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("abc\0\0\0", "abc")]
    [InlineData("ab c \0\0", "ab c ")]
    [InlineData("a\0b\0", "a\0b")]
    [InlineData("\0\0\0", "\0")]
    [InlineData("", "")]
    public void RemovePaddingDropsOnlyTrailingNuls(string text, string expected) =>
        Assert.Equal(expected, XCryptoCipher.RemovePadding(text));

    [Fact]
    public void BadInputReachesTheCallerAsAnError()
    {
        Assert.Throws<FormatException>(() => XCryptoCipher.DecryptString("not base64!", Shipped.Key, Shipped.IV));
        // 15 bytes decode as Base64 but do not fill a block, so this failure comes from the cipher
        // and not from the decoding, as the one above does.
        Assert.ThrowsAny<CryptographicException>(() => XCryptoCipher.DecryptString(Convert.ToBase64String(new byte[15]), Shipped.Key, Shipped.IV));
        Assert.ThrowsAny<CryptographicException>(() => XCryptoCipher.EncryptString("x", new byte[20], Shipped.IV));
        Assert.ThrowsAny<ArgumentException>(() => XCryptoCipher.EncryptString("x", Shipped.Key, new byte[8]));
    }
}
