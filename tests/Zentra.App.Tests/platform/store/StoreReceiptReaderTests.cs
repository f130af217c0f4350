/*
 * Checks that StoreReceiptReader turns a receipt from the backend's own signer into one record,
 * and unreadable input into none.
 */
using Zentra.App.Platform.Store;
using Zentra.Server;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.App.Tests.Platform.Store;

public sealed class StoreReceiptReaderTests
{
    [Fact]
    public void ReceiptSignedByTheStoreYieldsItsOneRecord()
    {
        // The time has whole milliseconds (123), so passing through Unix milliseconds loses
        // nothing and the records can be compared for equality.
        var when = new DateTimeOffset(2026, 12, 1, 7, 5, 9, 123, TimeSpan.Zero);
        var receipt = new SandboxReceipts(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), new ServerSettings())
            .Sign(new StoreReceiptClaims("GPA.0001-0002-0003-0004-00005", "zentra_gem_60", "desktop-ab", when.ToUnixTimeMilliseconds(), 0.99m, "USD"));

        var record = Assert.Single(StoreReceiptReader.Read(receipt));

        Assert.Equal(new StoreReceiptRecord("zentra_gem_60", "GPA.0001-0002-0003-0004-00005", when.UtcDateTime), record);
    }

    /// <summary>
    /// Bad input, null included, must give an empty result and not an exception. Among the rows are
    /// a missing third part, a different prefix and a middle part that is not Base64.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("zsr1.only-two")]
    [InlineData("other.eyJvcmRlcklkIjoiR1BBLjEifQ.c2ln")]
    [InlineData("zsr1.!!!.c2ln")]
    [InlineData("zsr1.bm90IGpzb24.c2ln")]
    [InlineData("zsr1.eyJwcm9kdWN0SWQiOiJ4In0.c2ln")]
    public void ReceiptThatCannotBeReadHasNoRecords(string? receipt) => Assert.Empty(StoreReceiptReader.Read(receipt));
}
