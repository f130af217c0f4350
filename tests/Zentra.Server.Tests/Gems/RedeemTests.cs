/*
 * Creates redeem codes with the admin command and redeems them over HTTP, checking rewards, error
 * ids, limits under parallel requests and the command's own output. CreateCodeAsync runs the
 * command in-process on the data the server uses, and RedeemAsync posts the code it returns. Since
 * all tests share that server, each makes its own codes and accounts, so uses counted in one do
 * not touch another.
 */
using System.Net;
using Zentra.Server.Admin;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Gems;

public sealed class RedeemTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private ApiClient Client => server.Client;

    /// <summary>Creates a code with the admin command line, as an operator would.</summary>
    private async Task<string> CreateCodeAsync(params string[] options)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The command gets the server's data directory, and its database if one is named;
        // elsewhere the code would be stored where the server does not look.
        string[] args = ["redeem-create", "--data-dir", server.DataDir, .. (server.Database is { } db ? new[] { "--db", db } : []), .. options];
        Assert.Equal(0, await AdminCommand.RunAsync(args, output, error));
        // The first printed line is the code; whatever follows is ignored.
        return output.ToString().Trim().Split('\n')[0].Trim();
    }

    private Task<Reply> RedeemAsync(string token, string code) => Client.PostAsync("api/v1/redeemcode/redeem", token, ("code", code));

    [Fact]
    public async Task ACodeGivesItsStarsAndCards()
    {
        var account = await Client.RegisterAndLoginAsync();
        string code = await CreateCodeAsync("--gems", "50", "--items", "sora-gnmn-rare-003");
        // Sent in lower case with a trailing space, so this also shows that the endpoint
        // normalizes what was typed.
        var data = (await RedeemAsync(account.Token, code.ToLowerInvariant() + " ")).Ok();
        Assert.Equal(1, data.GetProperty("itemType").GetInt32());
        Assert.Equal(50, data.GetProperty("fulfillment").GetProperty("star").GetInt32());
        Assert.Single(data.GetProperty("fulfillment").GetProperty("items").EnumerateArray());
        var profile = (await Client.GetAsync("/api/v1/userprofile", account.Token)).Ok();
        Assert.Equal(50, profile.GetProperty("gem").GetInt32());
        Assert.Equal(1, profile.GetProperty("itemIDs").GetArrayLength());
    }

    [Theory]
    [InlineData("unknown", 101, HttpStatusCode.NotFound)]
    [InlineData("used-up", 102, HttpStatusCode.Conflict)]
    [InlineData("used-by-me", 103, HttpStatusCode.Conflict)]
    [InlineData("expired", 104, HttpStatusCode.Gone)]
    public async Task RedeemErrorsHaveTheirIds(string what, int errorId, HttpStatusCode status)
    {
        var me = await Client.RegisterAndLoginAsync();
        // Each case prepares a code that must fail for one reason only. Neither used case sets a
        // per-user limit, so the default of one use per user applies.
        string code = what switch
        {
            "unknown" => "NO-SUCH-CODE-" + Guid.NewGuid().ToString("N")[..6],
            "used-up" => await CreateCodeAsync("--gems", "5", "--max-uses", "1"),
            "used-by-me" => await CreateCodeAsync("--gems", "5"),
            _ => await CreateCodeAsync("--gems", "5", "--expires", "2020-01-01"),
        };
        // A different account takes the only use, so the limit of the code is hit and not the
        // limit per user.
        if (what == "used-up") (await RedeemAsync((await Client.RegisterAndLoginAsync()).Token, code)).Ok();
        if (what == "used-by-me") (await RedeemAsync(me.Token, code)).Ok();
        (await RedeemAsync(me.Token, code)).Fails(errorId, status);
        // Only the used-by-me case has gems, the 5 from its first redemption; the refused attempt
        // adds nothing.
        Assert.Equal(what == "used-by-me" ? 5 : 0, (await Client.GetAsync("/api/v1/userprofile", me.Token)).Ok().GetProperty("gem").GetInt32());
    }

    /// <summary>
    /// Eight different users try a code with three uses at the same time. Nobody redeems twice, so
    /// the five refusals must all be 102, the code's total limit.
    /// </summary>
    [Fact]
    public async Task ACountedCodeServesItsLimitAndNoMoreUnderConcurrency()
    {
        string code = await CreateCodeAsync("--gems", "10", "--max-uses", "3");
        var users = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Client.RegisterAndLoginAsync()));
        var replies = await Task.WhenAll(users.Select(u => RedeemAsync(u.Token, code)));
        Assert.Equal(3, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => r.Fails(102, HttpStatusCode.Conflict));
    }

    /// <summary>
    /// One user sends six requests at once for a code allowed twice per user. Without a total limit
    /// given, the four others must fail with 103, and the balance of 2 * 7 = 14 shows that no
    /// refused request paid out.
    /// </summary>
    [Fact]
    public async Task PerUserLimitHoldsWhenOneUserRedeemsInParallel()
    {
        string code = await CreateCodeAsync("--gems", "7", "--per-user", "2");
        var me = await Client.RegisterAndLoginAsync();
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => RedeemAsync(me.Token, code)));
        Assert.Equal(2, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => r.Fails(103, HttpStatusCode.Conflict));
        Assert.Equal(14, (await Client.GetAsync("/api/v1/userprofile", me.Token)).Ok().GetProperty("gem").GetInt32());
    }

    [Fact]
    public async Task AdminWritesAQrPictureOfEachCode()
    {
        string dir = Path.Combine(server.DataDir, "qr");
        string code = await CreateCodeAsync("--gems", "1", "--qr-dir", dir);
        byte[] png = await File.ReadAllBytesAsync(Path.Combine(dir, code + ".png"));
        // These are the first four bytes of the PNG signature; the picture's content is not
        // checked.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    /// <summary>
    /// Covers a number out of range, a text that is no number and an unknown card. The fixed --gems
    /// 1 is valid, so the refusal is due to the option under test.
    /// </summary>
    [Theory]
    [InlineData("--count", "0")]
    [InlineData("--max-uses", "zero")]
    [InlineData("--items", "nobody-x-normal-001")]
    public async Task AdminRefusesBadOptions(string option, string value)
    {
        var error = new StringWriter();
        // Bad options give exit code 2 and a message on the error writer, which is why that writer
        // is kept and the output is dropped.
        Assert.Equal(2, await AdminCommand.RunAsync(["redeem-create", "--data-dir", server.DataDir, .. (server.Database is { } db ? new[] { "--db", db } : []), "--gems", "1", option, value], new StringWriter(), error));
        Assert.StartsWith("admin:", error.ToString());
    }
}
