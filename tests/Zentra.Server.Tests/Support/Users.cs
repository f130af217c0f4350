/*
 * Creates accounts through the HTTP API, as a real client would, and returns what later requests
 * need. Random parts in the e-mail and user name let tests share one server without colliding.
 */
namespace Zentra.Server.Tests.Support;

/// <summary>Builders for test accounts; every call makes a new, unique user.</summary>
public static class Users
{
    public sealed record Account(string Email, string Password, string UserName, string Token, string Id);

    public static string UniqueEmail() => $"user-{Guid.NewGuid():N}@example.test";

    /// <summary>
    /// Takes two requests: the id comes from the registration answer, the session token from the
    /// login that follows. Either one failing ends the test through Ok.
    /// </summary>
    public static async Task<Account> RegisterAndLoginAsync(this ApiClient client, string password = "correct-horse")
    {
        string email = UniqueEmail();
        string name = "User " + Guid.NewGuid().ToString("N")[..8];
        var registered = (await client.PostAsync("api/v1/auth/register", null, ("email", email), ("password", password), ("username", name))).Ok();
        var login = (await client.PostAsync("api/v1/auth/login", null, ("email", email), ("password", password))).Ok();
        return new Account(email, password, name, login.GetProperty("sessionToken").GetString()!, registered.GetProperty("id").GetString()!);
    }

    /// <summary>
    /// One request is enough here, as the answer holds both the token and, nested under the user,
    /// the id.
    /// </summary>
    public static async Task<(string Token, string Id)> GuestAsync(this ApiClient client)
    {
        var data = (await client.PostAsync("api/v1/auth/guestRegister")).Ok();
        return (data.GetProperty("sessionToken").GetString()!, data.GetProperty("user").GetProperty("id").GetString()!);
    }
}
