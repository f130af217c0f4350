using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.Engine;
using Zentra.Server;

namespace Zentra.Bench.Shared;

/// <summary>
/// A data folder as a returning user leaves it: the backend's database exists, the tutorial was seen, and (with
/// signIn) an account's session is saved as the sign-in screen saves it. <paramref name="more"/> adds to the app's
/// stored state before the backend stops. <paramref name="seedDir"/> (from tools/seed/Scale.cs) sets the catalogue,
/// and with <paramref name="ownAll"/> the account owns every card of it.
/// </summary>
public static class ReturningUserFolder
{
    public static async Task PrepareAsync(string folder, bool signIn, Action<Runtime>? more = null, string? seedDir = null, bool ownAll = false)
    {
        var server = await ZentraServerHost.StartAsync(new ServerStartOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Path.Combine(folder, "server"),
            ConfigureLogging = l => l.ClearProviders(),
            Configuration = new Dictionary<string, string?> { ["Zentra:SeedDir"] = seedDir },
        });
        var address = ZentraServerHost.Addresses(server)[0].TrimEnd('/');
        var runtime = new Runtime(SystemClock.Instance, new AppPaths(folder, AppPaths.FindAssetsFolder()));
        runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        runtime.Preferences.SetInt(GuideSlideShow.ShownKey, 1);
        runtime.Preferences.SetString(PrefKeys.dataIsCleared01, "true");
        if (signIn)
        {
            using var http = new HttpClient();
            var email = "bench" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
            var form = new Dictionary<string, string> { ["email"] = email, ["password"] = "bench-password-1", ["username"] = "Bench User" };
            (await http.PostAsync(address + "/api/v1/auth/register", new FormUrlEncodedContent(form))).EnsureSuccessStatusCode();
            var login = await http.PostAsync(address + "/api/v1/auth/login", new FormUrlEncodedContent(form));
            var data = JsonNode.Parse(await login.Content.ReadAsStringAsync())!["data"]!;
            runtime.ProtectedStorage.SetString(PrefKeys.currentSessionToken, data["sessionToken"]!.GetValue<string>());
            if (ownAll)
            {
                await using var scope = server.Services.CreateAsyncScope();
                var db = scope.ServiceProvider.GetRequiredService<Zentra.Server.Infrastructure.ZentraDbContext>();
                string userId = data["user"]!["id"]!.GetValue<string>();
                foreach (string itemId in db.Items.Select(i => i.Id).ToList())
                    db.OwnedItems.Add(new Zentra.Server.Domain.OwnedItem { UserId = userId, ItemId = itemId, Source = "admin", AcquiredOn = DateTime.UtcNow });
                await db.SaveChangesAsync();
            }
            runtime.Preferences.SetString(PrefKeys.currentUserName, data["user"]!["username"]!.GetValue<string>());
        }
        more?.Invoke(runtime);
        await server.StopAsync();
        await server.DisposeAsync();
    }
}
