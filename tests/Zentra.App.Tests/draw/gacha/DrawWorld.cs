using System.Text.Json;
using LumoReminderServer.Models;
using Zentra.App.Draw;
using Zentra.App.Platform.Store;
using Zentra.App.Screens;
using Zentra.App.Service;
using Zentra.App.Tests.Platform.Store;
using Zentra.App.Tests.Screens;

namespace Zentra.App.Tests.Draw.Gacha;

/// <summary>
/// The app launched against the real backend with the draw scenes registered, signed in as a new guest through the
/// real sign-in screen, with the desktop sandbox store answering purchases as scripted.
/// </summary>
internal sealed class DrawWorld : IDisposable
{
    private readonly string mData = Directory.CreateTempSubdirectory("zentra-draw-").FullName;

    public DrawWorld(int width = 1080, int height = 1920, Func<GachaContext, GachaContext>? context = null,
        params StoreDialogChoice[] purchases)
    {
        // The backend credits 40 gems a duplicate here, not the 65 the app once assumed: what the app shows must be
        // what the backend credited.
        Backend = new TestBackend(configuration: new() { ["Zentra:StartingGems"] = "0", ["Zentra:DuplicateCompensationGems"] = "40" });
        World = new StartupWorld(Backend, mData, width, height);
        var storeFolder = Path.Combine(mData, SandboxStoreModule.PendingFolderName);
        var account = SandboxStoreAccount.LoadOrCreate(storeFolder);
        SandboxStoreModule.Instance = new SandboxStoreModule(new SandboxStoreHttpService(() => Backend.BaseUrl, () => account),
            new ScriptedDialog(purchases), storeFolder);
        Context = context?.Invoke(GachaContext.Default) ?? GachaContext.Default;
        GachaScenes.Register(World.Runtime, Context);
        World.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        World.Launch();
        var login = World.UntilForm();
        World.Host.Click(login.guestLoginButton);
        World.Host.Click(login.guestConfirmToggle);
        World.Host.Click(login.view.guestConfirmButton);
        World.UntilMainPage();
    }

    public TestBackend Backend { get; }

    public StartupWorld World { get; }

    public GachaContext Context { get; }

    public string SessionToken => XSession.Current!.Token!;

    /// <summary>From the main page's entry through the catalogue card of <paramref name="boxKey"/> to the draw scene.</summary>
    public GachaBoxGroupControl OpenBox(string boxKey = "dawn", string? catalogueShot = null)
    {
        World.Host.Click(World.MainPage.entryButtons.Single(b => b.Name == "entry_" + SceneNames.GachaList));
        World.DriveUntil(() => World.Runtime.Scenes.Find<GachaListControl>() is { allCard.Count: > 0 }, "the catalogue");
        var list = World.Runtime.Scenes.Find<GachaListControl>()!;
        if (list.allCard.All(c => c.gachaKey != boxKey)) World.Host.Click(list.specialTab);
        World.DriveUntil(() => list.allCard.Any(c => c.gachaKey == boxKey), "the box's card");
        if (catalogueShot is not null) Screenshot(catalogueShot);
        World.Host.Click(list.allCard.Single(c => c.gachaKey == boxKey));
        return UntilBox();
    }

    public GachaBoxGroupControl UntilBox()
    {
        World.DriveUntil(() => World.SceneName == SceneNames.GachaMain && World.Runtime.Scenes.Find<GachaBoxGroupControl>() is { thisBox: not null }, "the draw scene");
        return World.Runtime.Scenes.Find<GachaBoxGroupControl>()!;
    }

    /// <summary>Taps a draw button and runs frames until its cards are laid out (or it failed).</summary>
    public GachaBoxOpenControl Draw(GachaBoxGroupControl group, bool ten, string? openingShot = null)
    {
        var page = group.boxControl;
        ProgressBarSeen = false;
        bool Sample()
        {
            ProgressBarSeen |= page.loadingBar.IsShown;
            return !page.IsDrawing;
        }
        World.Host.Click(ten ? group.thisBox!.btnOpen10 : group.thisBox!.btnOpen);
        if (openingShot is not null)
        {
            World.DriveUntil(() => Sample() | page.openBox.Visible, "the opening show");
            Screenshot(openingShot);
        }
        World.DriveUntil(Sample, "the draw", maxSeconds: 90);
        return page;
    }

    /// <summary>Whether the progress bar was on screen during the last <see cref="Draw"/>.</summary>
    public bool ProgressBarSeen { get; private set; }

    /// <summary>The user's gems on the backend, straight over HTTP.</summary>
    public int BackendGems() => Profile().GetProperty("gem").GetInt32();

    public JsonElement Profile()
    {
        using var http = new HttpClient { BaseAddress = new Uri(Backend.BaseUrl) };
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/v1/userprofile");
        request.Headers.Add("X-Session-Token", SessionToken);
        using var response = http.Send(request);
        using var doc = JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return doc.RootElement.GetProperty("data").Clone();
    }

    /// <summary>Draw ledger entries of this user (each is one charge).</summary>
    public int DrawCharges()
    {
        using var http = new HttpClient { BaseAddress = new Uri(Backend.BaseUrl) };
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/v1/userprofile/draws?pageSize=50");
        request.Headers.Add("X-Session-Token", SessionToken);
        using var response = http.Send(request);
        using var doc = JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return doc.RootElement.GetProperty("data").GetProperty("draws").GetArrayLength();
    }

    /// <summary>In the gem shop: buys the pack of <paramref name="productId"/> through its card and the store dialog.</summary>
    public void BuyInShop(string productId)
    {
        World.DriveUntil(() => World.Runtime.Scenes.Find<BuyGemListControl>() is { listItem.Count: > 0 }, "the gem shop");
        var shop = World.Runtime.Scenes.Find<BuyGemListControl>()!;
        var before = shop.LastOutcome;
        World.Host.Click(shop.listItem.Single(c => c.iAPItem!.id == productId).BuyButton);
        World.DriveUntil(() => shop.LastOutcome is not null && shop.LastOutcome != before && shop.CurrentPurchase!.IsCompleted, "the purchase");
        Assert.True(shop.LastOutcome!.Credited, shop.LastOutcome.Message);
    }

    /// <summary>The profile the app's holder has now.</summary>
    public LumoUserProfile? HolderProfile => ProfileHolder.Instance?.profile;

    /// <summary>Saves a screenshot under /tmp/shots-draws.</summary>
    public void Screenshot(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "shots-draws");
        Directory.CreateDirectory(folder);
        World.Host.Settle();
        World.Host.SaveScreenshot(Path.Combine(folder, name + ".png"));
    }

    public void Dispose()
    {
        World.Dispose();
        Backend.Dispose();
        try { Directory.Delete(mData, recursive: true); }
        catch (IOException) { }
    }
}
