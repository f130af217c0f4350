/*
 * Buys draws through the API, keeps each answer, and checks that the history endpoint returns the
 * same cards and gem amounts in reverse order. It also checks that page limits and the session are
 * enforced. Accounts are registered per test, so a history holds only the draws that its test
 * made.
 */
using System.Net;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Draws;

/// <summary>The draw history: every draw recorded as answered, the user's own only, newest first, in pages.</summary>
public sealed class DrawHistoryTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private ApiClient Client => server.Client;

    [Fact]
    public async Task HistoryListsTheUsersDrawsNewestFirstInPagesAsTheyWereAnswered()
    {
        var c = (await Client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections")[0];
        string box = c.GetProperty("id").GetString()!;
        int price = c.GetProperty("price").GetInt32();
        var account = await Client.RegisterAndLoginAsync();
        var stranger = await Client.RegisterAndLoginAsync();
        // Four single draws and one ten-card draw cost 4 + 10 = 14 prices, so 15 cover them all.
        await server.GrantGemsAsync(account.Id, price * 15);
        // The stranger draws from the same box; if that draw leaked into the account's history,
        // six entries would be listed instead of five.
        await server.GrantGemsAsync(stranger.Id, price);
        (await Client.PostAsync("/api/v1/userprofile/gachaponitem", stranger.Token, ("collectionID", box), ("gachaponKey", "gacha1"))).Ok();
        var answers = new List<string>();
        foreach (var key in new[] { "gacha1", "gacha10", "gacha1", "gacha1", "gacha1" })
            answers.Add((await Client.PostAsync("/api/v1/userprofile/gachaponitem", account.Token, ("collectionID", box), ("gachaponKey", key))).Ok().ToString());

        // Five draws at three per page split into 3 and 2, so only the first page reports more.
        var first = (await Client.GetAsync("/api/v1/userprofile/draws?page=1&pageSize=3", account.Token)).Ok();
        var second = (await Client.GetAsync("/api/v1/userprofile/draws?page=2&pageSize=3", account.Token)).Ok();

        Assert.True(first.GetProperty("hasMore").GetBoolean());
        Assert.False(second.GetProperty("hasMore").GetBoolean());
        var listed = first.GetProperty("draws").EnumerateArray().Concat(second.GetProperty("draws").EnumerateArray()).ToList();
        Assert.Equal(5, listed.Count);
        // Answers were collected oldest first; reversing them lines index i up with the
        // newest-first list.
        answers.Reverse();
        for (int i = 0; i < listed.Count; i++)
        {
            using var answer = System.Text.Json.JsonDocument.Parse(answers[i]);
            Assert.Equal(answer.RootElement.GetProperty("gachaItems").ToString(), listed[i].GetProperty("gachaItems").ToString());
            Assert.Equal(answer.RootElement.GetProperty("paidGem").GetInt32(), listed[i].GetProperty("paidGem").GetInt32());
            Assert.Equal(answer.RootElement.GetProperty("compensateGem").GetInt32(), listed[i].GetProperty("compensateGem").GetInt32());
            Assert.Equal(c.GetProperty("key").GetString(), listed[i].GetProperty("collectionKey").GetString());
            Assert.Equal(c.GetProperty("title").GetString(), listed[i].GetProperty("collectionTitle").GetString());
        }
        // The ten-card draw was second of five, which puts it at index 3 when counted from the
        // newest.
        Assert.Equal("gacha10", listed[3].GetProperty("gachaponKey").GetString());
        var times = listed.Select(d => DateTime.Parse(d.GetProperty("createdOn").GetString()!, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Draws that share a timestamp still pass, since sorting equal times changes nothing.
        Assert.Equal(times.OrderDescending(), times);
    }

    /// <summary>
    /// Zero is refused for both values, as are a size of 51 and text that is no number; each gives
    /// error 1 with status 400.
    /// </summary>
    [Theory]
    [InlineData("page=0")]
    [InlineData("pageSize=51")]
    [InlineData("pageSize=0")]
    [InlineData("page=x")]
    public async Task BadPagesAreRefused(string query)
    {
        var account = await Client.RegisterAndLoginAsync();
        (await Client.GetAsync("/api/v1/userprofile/draws?" + query, account.Token)).Fails(1, HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// Sends a token that belongs to no session, rather than leaving the token out.
    /// </summary>
    [Fact]
    public async Task HistoryNeedsASession() =>
        Assert.Equal(HttpStatusCode.Unauthorized, (await Client.GetAsync("/api/v1/userprofile/draws", "not-a-session")).Status);
}
