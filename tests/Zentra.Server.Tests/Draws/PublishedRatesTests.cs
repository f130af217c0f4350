using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Draws;

/// <summary>The odds the catalogue publishes are the odds the backend draws with, checked over thousands of cards.</summary>
public sealed class PublishedRatesTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const int TenDraws = 300;

    [Fact]
    public async Task ThreeThousandDrawnCardsFitThePublishedRates()
    {
        var client = server.Client;
        var box = (await client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections")[0];
        var rates = box.GetProperty("drawRates").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetDouble());
        Assert.True(rates.Count >= 2, "the box draws from more than one rarity");
        Assert.Equal(1.0, rates.Values.Sum(), 3);
        var rarityWord = (await client.GetAsync("/api/v1/items")).Ok().GetProperty("items").EnumerateArray()
            .ToDictionary(i => i.GetProperty("id").GetString()!, i => i.GetProperty("key").GetString()!.Split('-')[2]);
        var account = await client.RegisterAndLoginAsync();
        await server.GrantGemsAsync(account.Id, box.GetProperty("price10").GetInt32() * TenDraws);

        var counts = rates.Keys.ToDictionary(k => k, _ => 0);
        for (int i = 0; i < TenDraws; i++)
        {
            var data = (await client.PostAsync("/api/v1/userprofile/gachaponitem", account.Token,
                ("collectionID", box.GetProperty("id").GetString()!), ("gachaponKey", "gacha10"))).Ok();
            foreach (var card in data.GetProperty("gachaItems").EnumerateArray()) counts[rarityWord[card.GetProperty("itemID").GetString()!]]++;
        }

        var words = rates.Keys.ToList();
        var observed = words.Select(w => counts[w]).ToList();
        Assert.True(ChiSquareTest.Fits(observed, words.Select(w => rates[w]).ToList()),
            $"observed {string.Join(", ", words.Select(w => $"{w} {counts[w]}"))} against {string.Join(", ", words.Select(w => $"{w} {rates[w]:P1}"))}");
    }

    [Theory]
    // A super-rare share moved from 5 % to 7 %, or five points moved from normal to rare: a draw that shows
    // other odds than it draws with.
    [InlineData(0.70, 0.23, 0.07)]
    [InlineData(0.65, 0.30, 0.05)]
    public void TheTestRejectsADrawBiasedAwayFromThePublishedRates(double normal, double rare, double superRare)
    {
        double[] published = [0.70, 0.25, 0.05];
        double[] biased = [normal, rare, superRare];
        var random = new Random(20261225);
        int rejected = 0;
        for (int run = 0; run < 20; run++)
        {
            var counts = new int[3];
            for (int n = 0; n < TenDraws * 10; n++)
            {
                double roll = random.NextDouble();
                counts[roll < biased[0] ? 0 : roll < biased[0] + biased[1] ? 1 : 2]++;
            }
            if (!ChiSquareTest.Fits(counts, published)) rejected++;
        }
        // The fair draw above passes all but once in a thousand; these biased ones fail most runs of the same size.
        Assert.True(rejected >= 15, $"only {rejected} of 20 biased samples were rejected");
    }
}
