/*
 * Checks how a raw store answer becomes a status and how a price becomes text, by calling both
 * functions directly with no service or app run.
 */
using Zentra.App.Platform.Store;

namespace Zentra.App.Tests.Platform.Store;

public sealed class SandboxStoreAnswerTests
{
    /// <summary>
    /// The HTTP status alone is not enough: two 404 rows differ in their error, where id 452 gives
    /// ProductUnavailable and 453 gives Refused, and a 200 with an empty body is Refused.
    /// </summary>
    [Theory]
    [InlineData(200, """{"success":true,"data":{"products":[]}}""", SandboxStoreStatus.Ok)]
    [InlineData(402, """{"success":false,"error":{"id":451,"message":"Payment declined","httpStatus":402}}""", SandboxStoreStatus.Declined)]
    [InlineData(404, """{"success":false,"error":{"id":452,"message":"Product unavailable","httpStatus":404}}""", SandboxStoreStatus.ProductUnavailable)]
    [InlineData(404, """{"success":false,"error":{"id":453,"message":"Transaction not found","httpStatus":404}}""", SandboxStoreStatus.Refused)]
    [InlineData(500, """{"success":false,"error":{"id":6,"message":"Internal server error","httpStatus":500}}""", SandboxStoreStatus.Unreachable)]
    [InlineData(502, "<html>Bad gateway</html>", SandboxStoreStatus.Unreachable)]
    [InlineData(200, "", SandboxStoreStatus.Refused)]
    public void StoreEnvelopeDecidesTheStatus(int httpStatus, string body, SandboxStoreStatus expected)
    {
        var (status, _, error) = SandboxStoreHttpService.Judge(httpStatus, body);

        Assert.Equal(expected, status);
        Assert.Equal(expected == SandboxStoreStatus.Ok, error.Length == 0);
    }

    /// <summary>
    /// Attribute arguments cannot be decimal, so prices are written as double or int and converted
    /// for the parameter.
    /// </summary>
    [Theory]
    [InlineData(0.99, "USD", "$0.99")]
    [InlineData(35, "THB", "฿35.00")]
    [InlineData(1.5, "CHF", "1.50 CHF")]
    public void PriceTextFollowsTheCurrency(decimal price, string currency, string expected) =>
        Assert.Equal(expected, SandboxPriceText.Format(price, currency));
}
