/*
 * Saves and reads alarm lists over HTTP and checks that they belong to the account and not to the
 * session. It also checks that an unreadable list is refused without touching the stored one, and
 * that a valid session is required. Tests register their own accounts, so lists on the shared
 * server do not mix.
 */
using System.Net;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Alarms;

/// <summary>The user's alarm list kept by the backend, so alarms follow the account.</summary>
public sealed class AlarmListTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Path = "api/v1/me/alarms";

    /// <summary>
    /// A JSON array whose elements are strings, each holding one alarm as JSON text of its own;
    /// hence the escaped quotes. The tests compare it character for character, so the server has to
    /// return the text as it was sent.
    /// </summary>
    private const string TwoAlarms =
        """["{\"id\":\"a\",\"voiceFileName\":\"tolu-wake-01\",\"isRepeat\":true,\"hour\":7,\"minute\":0,\"isEnable\":true,\"repeatDays\":[1,2]}","{\"id\":\"b\",\"voiceFileName\":\"zuvo-wake-02\",\"isRepeat\":false,\"hour\":6,\"minute\":30,\"isEnable\":false,\"repeatDays\":[],\"date\":\"2027-01-15\"}"]""";

    private ApiClient Client => server.Client;

    [Fact]
    public async Task AListSavedUnderOneSessionIsReadUnderAnotherAndBelongsToItsUserOnly()
    {
        var account = await Client.RegisterAndLoginAsync();
        var empty = (await Client.GetAsync(Path, account.Token)).Ok();
        // An account that has saved nothing reads an empty array, not null or an error.
        Assert.Equal("[]", empty.GetProperty("alarmList").GetString());

        (await Client.PostAsync(Path, account.Token, ("alarmList", TwoAlarms))).Ok();
        // A second login gives another session for the same account.
        var second = (await Client.PostAsync("api/v1/auth/login", null, ("email", account.Email), ("password", account.Password))).Ok()
            .GetProperty("sessionToken").GetString()!;
        var read = (await Client.GetAsync(Path, second)).Ok();
        Assert.Equal(TwoAlarms, read.GetProperty("alarmList").GetString());
        Assert.NotNull(read.GetProperty("updatedOn").GetString());

        var other = await Client.RegisterAndLoginAsync();
        Assert.Equal("[]", (await Client.GetAsync(Path, other.Token)).Ok().GetProperty("alarmList").GetString());

        (await Client.PostAsync(Path, second, ("alarmList", "[]"))).Ok(); // a later save replaces the list whole
        Assert.Equal("[]", (await Client.GetAsync(Path, account.Token)).Ok().GetProperty("alarmList").GetString());
    }

    /// <summary>
    /// "{}" is no array, "[1]" holds no string, "not json" does not parse, and in the last row the
    /// inner text parses but is an array where an alarm object is needed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("[1]")]
    [InlineData("[\"not json\"]")]
    [InlineData("[\"[]\"]")]
    public async Task AListTheAppCouldNotReadBackIsRefusedAndTheStoredOneStays(string bad)
    {
        var account = await Client.RegisterAndLoginAsync();
        (await Client.PostAsync(Path, account.Token, ("alarmList", TwoAlarms))).Ok();
        var reply = await Client.PostAsync(Path, account.Token, ("alarmList", bad));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        // Reading the earlier list back shows that the refused save did not overwrite or clear it.
        Assert.Equal(TwoAlarms, (await Client.GetAsync(Path, account.Token)).Ok().GetProperty("alarmList").GetString());
    }

    [Fact]
    public async Task WithoutASessionNothingIsReadOrWritten()
    {
        // One call sends no token and the other an unknown one; both end in 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Client.GetAsync(Path)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Client.PostAsync(Path, "not-a-token", ("alarmList", "[]"))).Status);
    }
}
