using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zentra.Server;

namespace Zentra.App.Tests.Fixtures;

/// <summary>
/// The real backend on a free loopback port with its own SQLite file and seed catalogue in a temporary folder.
/// One per test class (a class fixture); every test makes its own users.
/// </summary>
public sealed class BackendServer : IDisposable
{
    private readonly WebApplication _app;

    public BackendServer()
    {
        DataDir = Directory.CreateTempSubdirectory("zentra-backend-").FullName;
        _app = ZentraServerHost.StartAsync(new ServerStartOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = DataDir,
            Configuration = new Dictionary<string, string?>
            {
                // One test class signs in many times from one address.
                ["Zentra:SignInLimit:PermitLimit"] = "10000",
                ["Zentra:ResetLimit:PermitLimit"] = "10000",
                ["Zentra:RedeemLimit:PermitLimit"] = "10000",
                ["Zentra:NewGuestLimit:PermitLimit"] = "10000",
                ["Zentra:SignInAddressLimit:PermitLimit"] = "10000",
                ["Zentra:ResetAddressLimit:PermitLimit"] = "10000",
                ["Zentra:RedeemAddressLimit:PermitLimit"] = "10000",
                // Enough gems for the draw tests.
                ["Zentra:StartingGems"] = "1000",
            },
            ConfigureLogging = l => l.ClearProviders(),
        }).GetAwaiter().GetResult();
        BaseAddress = new Uri(ZentraServerHost.Addresses(_app).First());
    }

    public string DataDir { get; }

    public Uri BaseAddress { get; }

    public string Endpoint => BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>The seed catalogue the server loaded on first start.</summary>
    public static string SeedPath(string relative) => Path.Combine(AppContext.BaseDirectory, "seed", relative);

    public T Service<T>() where T : notnull => (T)_app.Services.GetService(typeof(T))!;

    /// <summary>
    /// Puts the cards into the collection of the account signed in with <paramref name="sessionToken"/>, as a draw
    /// would: the service hands a card's media only to its owners.
    /// </summary>
    public void GrantCards(string sessionToken, params string[] keys)
    {
        using var scope = _app.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<Zentra.Server.Infrastructure.ZentraDbContext>();
        string hash = Zentra.Server.Infrastructure.Security.Tokens.Hash(sessionToken);
        string userId = db.Sessions.Single(s => s.TokenHash == hash).UserId;
        foreach (string id in db.Items.Where(i => keys.Contains(i.Key)).Select(i => i.Id).ToList())
            db.OwnedItems.Add(new Zentra.Server.Domain.OwnedItem { UserId = userId, ItemId = id, Source = "admin", AcquiredOn = DateTime.UtcNow });
        db.SaveChanges();
    }

    /// <summary>
    /// Adds <paramref name="file"/> to the catalogue as the notification video <paramref name="name"/> (once), so the
    /// admin command's broadcast takes that name.
    /// </summary>
    public void AddNotificationVideo(string name, string file)
    {
        using var scope = _app.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<Zentra.Server.Infrastructure.ZentraDbContext>();
        if (db.MediaFiles.Any(m => m.Name == name)) return;
        scope.ServiceProvider.GetRequiredService<Zentra.Server.Infrastructure.Seed.ContentSeeder>()
            .AddMediaAsync("video", name, "notification", file, null, DateTime.UtcNow, CancellationToken.None).GetAwaiter().GetResult();
        db.SaveChanges();
    }

    /// <summary>A new guest account owning <paramref name="keys"/>; its session token.</summary>
    public string GuestOwning(params string[] keys)
    {
        using var http = new HttpClient { BaseAddress = BaseAddress };
        using var reply = http.PostAsync("api/v1/auth/guestRegister", new FormUrlEncodedContent([])).GetAwaiter().GetResult();
        using var json = System.Text.Json.JsonDocument.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        string token = json.RootElement.GetProperty("data").GetProperty("sessionToken").GetString()!;
        GrantCards(token, keys);
        return token;
    }

    /// <summary>The last mail the outbox holds for <paramref name="email"/>.</summary>
    public string LastMailTo(string email) =>
        Directory.GetFiles(Path.Combine(DataDir, "outbox"), "*.eml")
            .Select(File.ReadAllText)
            .Last(m => m.Contains("To: " + email, StringComparison.Ordinal));

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
