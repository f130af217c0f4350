/*
 * Checks that the app's purchase cipher and the backend's agree, so that either side can read what
 * the other encrypted. The key and vector come from IAPService, which joins the key from pieces
 * embedded in the app's assembly, and they are compared with the values in a default
 * ServerSettings. Fixed fixtures pin the cipher's output, and the remaining tests cover token
 * decryption and the rules for the order of the pieces. A change to the key, the vector or the
 * padding on one side makes several of these tests fail together.
 */
using System.Text;
using LumoReminderServer.IAP;
using Zentra.App.Service;
using Zentra.Server;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.App.Tests.Draw;

public sealed class PurchaseCipherTests
{
    // Made with: printf '<text>' plus NUL bytes to a whole block | openssl enc -aes-256-cbc -nopad -K <key hex> -iv <iv hex> | base64
    public static TheoryData<string, string> OpensslFixtures => new()
    {
        { "tok-7f3a{\"iapItemID\":\"gem_pack_60\"}", "fMk/HOAg1gWe6Zk7mugIxHQ8uOfmAzfA3RoGjYGNR+bRjuAhekgZw5ORMo2Ur2GK" },
        { "ABCDEFGHIJKLMNOP", "Vuu6WoVzrpn72Q9mPcsnkg==" },
    };

    /// <summary>
    /// The first text is 35 characters, so 13 NUL bytes fill it to 48 and the Base64 is 64
    /// characters long. The second is exactly 16, so no padding block may be added and the result
    /// is 24 characters.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpensslFixtures))]
    public void CipherMatchesAnIndependentlyMadeFixture(string plain, string expected)
    {
        var key = IAPService.GetIAPTangleKey();
        var iv = IAPService.GetIAPTangleVector();

        Assert.Equal(expected, XCryptoCipher.EncryptString(plain, key, iv));
        // Decrypting gives back whole blocks, so the NUL padding has to be removed before the
        // comparison.
        Assert.Equal(plain, XCryptoCipher.RemovePadding(XCryptoCipher.DecryptString(expected, key, iv)));
    }

    [Fact]
    public void KeyJoinedFromItsPiecesIsTheKeyAndVectorTheBackendIsConfiguredWith()
    {
        var backend = new ServerSettings();

        Assert.Equal(Convert.FromBase64String(backend.PurchaseKeyBase64), IAPService.GetIAPTangleKey());
        Assert.Equal(Convert.FromBase64String(backend.PurchaseIvBase64), IAPService.GetIAPTangleVector());
        // AES-256 needs exactly 32 key bytes.
        Assert.Equal(32, IAPService.GetIAPTangleKey().Length);
    }

    [Fact]
    public void NoSinglePieceHoldsTheWholeKey()
    {
        var key = Encoding.ASCII.GetString(IAPService.GetIAPTangleKey());
        var pieces = Enumerable.Range(0, 3).Select(i => Encoding.ASCII.GetString(Piece(i))).ToList();

        Assert.All(pieces, p => Assert.True(p.Length < key.Length));
        // PieceOrder lists piece indexes in joining order, while pieces is in resource order.
        Assert.Equal(key, string.Concat(IAPKeyMaterial.PieceOrder.Select(i => pieces[i])));
        // Fails if PieceOrder is ever set to plain 0, 1, 2.
        Assert.NotEqual(key, string.Concat(pieces));
    }

    [Fact]
    public void TokenEncryptedByTheBackendDecryptsToTheSameToken()
    {
        var backend = PurchaseCipher.FromSettings(new ServerSettings());
        var response = new RequestPuchasingTokenResponse { success = true, encryptedToken = backend.Encrypt("Zq0-token-of-thirty-one-chars__") };

        Assert.Equal("Zq0-token-of-thirty-one-chars__", PurchaseDelivery.DecryptToken(response, out var error));
        Assert.Equal("", error);
    }

    /// <summary>
    /// The response says success, so the failure has to come from reading the token itself. "AAAA"
    /// is valid Base64 but decodes to 3 bytes, less than one 16-byte block.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    [InlineData("")]
    public void UnreadableTokenIsAFailureNotACrash(string encrypted)
    {
        var response = new RequestPuchasingTokenResponse { success = true, encryptedToken = encrypted };

        var token = PurchaseDelivery.DecryptToken(response, out var error);

        Assert.Null(token);
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// The first order repeats piece 0 and leaves out piece 2; the second names piece 3, though the
    /// indexes end at 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 1 })]
    [InlineData(new[] { 0, 1, 3 })]
    public void KeyOrderMustNameEachPieceOnce(int[] order)
    {
        // The sizes add up to 32 bytes and the vector has 16, so the order is the one thing the
        // constructor can object to.
        byte[][] pieces = [new byte[16], new byte[8], new byte[8]];
        Assert.Throws<ArgumentException>(() => new IAPKeyMaterial(pieces, order, new byte[16]));
    }

    private static byte[] Piece(int index)
    {
        using var stream = typeof(IAPService).Assembly.GetManifestResourceStream(string.Format(IAPKeyMaterial.PieceResourceFormat, index))!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
