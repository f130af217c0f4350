using System.Net;
using Zentra.Server.Domain;
using Zentra.Server.Features;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Content;

/// <summary>Who gets a card's media: its owners, and every signed-in user for notification clips.</summary>
public sealed class MediaAccessTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private ApiClient Client => server.Client;

    /// <summary>
    /// Each case uses its own card, since a broadcast opens its card to others. "owner": the user owns the card;
    /// "stranger": a signed-in user who does not; "topic"/"own-registration"/"other-registration"/"old-topic": a
    /// stranger after a broadcast naming the card went to a topic, to the stranger's registration, to someone
    /// else's registration, or to a topic longer ago than the catch-up window.
    /// </summary>
    [Theory]
    [InlineData("video", "mira-dawn-superrare-004", "anonymous", 2, HttpStatusCode.Unauthorized)]
    [InlineData("image", "mira-dawn-superrare-004", "anonymous", 2, HttpStatusCode.Unauthorized)]
    [InlineData("video", "noti-morning", "anonymous", 2, HttpStatusCode.Unauthorized)]
    [InlineData("video", "kaito-dawn-superrare-004", "stranger", 309, HttpStatusCode.Forbidden)]
    [InlineData("audio", "kaito-dawn-superrare-004", "stranger", 309, HttpStatusCode.Forbidden)]
    [InlineData("image", "kaito-dawn-superrare-004", "stranger", 309, HttpStatusCode.Forbidden)]
    [InlineData("video", "kaito-dawn-superrare-004", "owner", 0, HttpStatusCode.OK)]
    [InlineData("audio", "kaito-dawn-superrare-004", "owner", 0, HttpStatusCode.OK)]
    [InlineData("video", "noti-morning", "stranger", 0, HttpStatusCode.OK)]
    [InlineData("audio", "sora-dawn-superrare-004", "topic", 0, HttpStatusCode.OK)]
    [InlineData("video", "mira-gnmn-superrare-004", "own-registration", 0, HttpStatusCode.OK)]
    [InlineData("video", "kaito-gnmn-superrare-004", "other-registration", 309, HttpStatusCode.Forbidden)]
    [InlineData("video", "sora-gnmn-superrare-004", "old-topic", 309, HttpStatusCode.Forbidden)]
    public async Task CardMediaGoToOwnersAndNotificationClipsToEverySignedInUser(string kind, string name, string who, int errorId, HttpStatusCode status)
    {
        var (token, id) = await Client.GuestAsync();
        var now = server.Clock.GetUtcNow().UtcDateTime;
        switch (who)
        {
            case "anonymous": token = ""; break;
            case "owner": await server.GrantCardsAsync(id, name); break;
            case "topic": await BroadcastAsync(name, null, now); break;
            case "own-registration": await BroadcastAsync(name, await RegistrationOfAsync(token), now); break;
            case "other-registration": await BroadcastAsync(name, await RegistrationOfAsync((await Client.GuestAsync()).Token), now); break;
            case "old-topic": await BroadcastAsync(name, null, now.AddHours(-25)); break;
        }

        var reply = await Client.GetAsync($"/api/v1/media/{kind}/byname/{name}", token);
        if (status == HttpStatusCode.OK)
        {
            string url = reply.Ok().GetProperty("url").GetString()!;
            using var http = new HttpClient();
            Assert.NotEmpty(await http.GetByteArrayAsync(url));
        }
        else
        {
            reply.Fails(errorId, status);
            Assert.DoesNotContain("/media/download/", reply.Body, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task ACardBecomesFetchableOnceTheUserOwnsIt()
    {
        var (token, id) = await Client.GuestAsync();
        const string card = "sora-dawn-rare-003";
        (await Client.GetAsync($"/api/v1/media/audio/byname/{card}", token)).Fails(309, HttpStatusCode.Forbidden);
        await server.GrantCardsAsync(id, card);
        (await Client.GetAsync($"/api/v1/media/audio/byname/{card}", token)).Ok();
        // Thumbnails of every card stay open, even without a session: the app shows locked cards with them.
        (await Client.GetAsync($"/api/v1/media/clientasset?name=mira-dawn-superrare-004&tag=thumbnail")).Ok();
    }

    private async Task<string> RegistrationOfAsync(string sessionToken)
    {
        string registration = (await Client.PostAsync("/api/v1/push/register", sessionToken)).Ok().GetProperty("registrationToken").GetString()!;
        return await server.WithDbAsync(async db => (await PushApi.FindRegistrationAsync(db, registration, default))!.Id);
    }

    private Task BroadcastAsync(string voice, string? registrationId, DateTime createdOn) => server.WithDbAsync(async db =>
    {
        db.Broadcasts.Add(new Broadcast { Topic = "broadcastVideoCall", VoiceFileName = voice, RegistrationId = registrationId, CreatedOn = createdOn });
        return await db.SaveChangesAsync();
    });
}
