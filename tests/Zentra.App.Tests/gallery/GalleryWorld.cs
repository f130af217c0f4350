using LumoReminderServer.Models;
using Zentra.App.Alarms;
using Zentra.App.Call;
using Zentra.App.Gallery;
using Zentra.App.Platform.Share;
using Zentra.App.Screens;
using Zentra.App.Service;
using Zentra.App.Tests.Screens;
using Microsoft.Extensions.DependencyInjection;
using Zentra.Engine.Input;

namespace Zentra.App.Tests.Gallery;

/// <summary>
/// The app from launch against the real backend (its requests recorded), with the gallery registered: a guest signs
/// in through the real screens, draws cards through the service, and opens the gallery from the main page. Sharing
/// goes through the desktop share with a small opener script that only notes what it was asked to open.
/// </summary>
internal sealed class GalleryWorld : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("zentra-gallery-").FullName;

    public GalleryWorld(int width = 1080, int height = 1920)
    {
        Backend = new TestBackend(configuration: new() { ["Zentra:StartingGems"] = "1000" }, services: Requests.AddTo);
        App = new StartupWorld(Backend, Path.Combine(mFolder, "app"), width, height);
        App.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        Opener = Path.Combine(mFolder, "opener.sh");
        File.WriteAllText(Opener, $"#!/bin/sh\nprintf '%s\\n' \"$@\" >> '{OpenedList}'\n");
        File.SetUnixFileMode(Opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        SaveFolder = Directory.CreateDirectory(Path.Combine(mFolder, "saved")).FullName;
        AlarmPagesScene.Register(App.Runtime);
        GalleryScene.Register(App.Runtime, new GalleryContext
        {
            Share = () => new DesktopShare(InputSystem.For(App.Runtime).Clipboard, Opener),
            SaveAs = new SaveAsSettings { Home = SaveFolder, StartFolder = () => SaveFolder, Choosers = () => FileChooserAvailability.None },
        });
    }

    public TestBackend Backend { get; }

    public BackendRequests Requests { get; } = new();

    public StartupWorld App { get; }

    public string Opener { get; }

    public string OpenedList => Path.Combine(mFolder, "opened.txt");

    public string SaveFolder { get; }

    public GalleryControl Gallery => App.Runtime.Scenes.Find<GalleryControl>() ?? throw new InvalidOperationException("no gallery: " + App.SceneName);

    public LumoUserProfile Profile => ProfileHolder.Instance!.profile!;

    public XCore Core => App.Core;

    /// <summary>Launches the app and signs in a new guest, up to the main page.</summary>
    public MainPageControl SignInAsGuest()
    {
        App.Launch();
        var login = App.UntilForm();
        App.Host.Click(login.guestLoginButton);
        App.Host.Click(login.guestConfirmToggle);
        App.Host.Click(login.view.guestConfirmButton);
        return App.UntilMainPage();
    }

    /// <summary>Draws one card <paramref name="times"/> times from the first collection and brings the profile up to date.</summary>
    public void Draw(int times)
    {
        var collection = LumoItemCollection.AllItemCollections()[0];
        for (var i = 0; i < times; i++)
        {
            var result = App.Run(async ct =>
            {
                IWSResponse? response = null;
                await LumoUserProfile.DrawGachaponItem(collection.id, LumoGachaponKeyEnum.Gachapon1Item, Core, r => response = r, cancellation: ct);
                return response!;
            }, "a draw");
            Assert.True(result.Success(), result.ErrorsString());
        }
        App.Run(async ct =>
        {
            await Profile.Sync(Core, null, ct);
            return true;
        }, "the profile sync");
    }

    /// <summary>
    /// Puts the cards (those not owned yet) into the signed-in guest's collection as a draw would (the service hands a card's media only to
    /// its owners), then brings the profile up to date.
    /// </summary>
    public void Grant(params string[] keys)
    {
        using (var scope = Backend.Services.CreateScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<Zentra.Server.Infrastructure.ZentraDbContext>();
            var hash = Zentra.Server.Infrastructure.Security.Tokens.Hash(XSession.Current!.Token!);
            var userId = db.Sessions.Single(s => s.TokenHash == hash).UserId;
            var owned = db.OwnedItems.Where(o => o.UserId == userId).Select(o => o.ItemId).ToList();
            foreach (var id in db.Items.Where(i => keys.Contains(i.Key) && !owned.Contains(i.Id)).Select(i => i.Id).ToList())
                db.OwnedItems.Add(new Zentra.Server.Domain.OwnedItem { UserId = userId, ItemId = id, Source = "admin", AcquiredOn = DateTime.UtcNow });
            db.SaveChanges();
        }
        App.Run(async ct =>
        {
            await Profile.Sync(Core, null, ct);
            return true;
        }, "the profile sync");
    }

    /// <summary>Opens the gallery with the main page's entry and waits for its first grid.</summary>
    public GalleryControl OpenFromMainPage()
    {
        var entry = App.MainPage.entryButtons.Single(b => b.Name == "entry_" + SceneNames.Gallery);
        App.Host.Click(entry);
        App.DriveUntil(() => App.Runtime.Scenes.Find<GalleryControl>() is { } g && g.mediaGroupControl.Building.IsCompleted
                             && g.mediaGroupControl.BuildsStarted > 0, "the gallery");
        return Gallery;
    }

    /// <summary>Runs frames until the card grid's build ended.</summary>
    public void UntilBuilt(GalleryControl gallery) =>
        App.DriveUntil(() => gallery.mediaGroupControl.Building.IsCompleted && !gallery.mediaGroupControl.loading.Visible
                             && gallery.collectionFilter.Slide is not { IsRunning: true }, "the grid build");

    /// <summary>Scrolls the card grid to the card and taps it.</summary>
    public void TapCard(GalleryControl gallery, string key)
    {
        var grid = gallery.mediaGroupControl;
        var index = grid.allCard.FindIndex(c => c.Key == key);
        Assert.True(index >= 0, key + " is not in the grid");
        grid.cardGroup.ScrollOffset = index / grid.cardGroup.Columns * (grid.cardGroup.CellSize.Height + grid.cardGroup.Spacing);
        App.Host.Settle();
        var cell = grid.cardGroup.ShownCells.Single(c => c.Index == index).Cell;
        App.Host.Click(cell);
    }

    /// <summary>Opens the preview of an owned card from the grid and waits until it is ready.</summary>
    public BigImagePreview Preview(GalleryControl gallery, string key)
    {
        TapCard(gallery, key);
        App.DriveUntil(() => gallery.bigImg.IsReady && gallery.bigImg.Loading.IsCompleted && gallery.bigImg.previewImg.Scale.X >= 1,
            "the preview of " + key);
        return gallery.bigImg;
    }

    /// <summary>The item keys of the owned cards, distinct.</summary>
    public HashSet<string> OwnedKeys() => Profile.ItemList().Select(i => i.key).ToHashSet(StringComparer.Ordinal);

    /// <summary>Saves a screenshot under /tmp/shots-gallery.</summary>
    public void Screenshot(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "shots-gallery");
        Directory.CreateDirectory(folder);
        App.Host.Settle();
        App.Host.SaveScreenshot(Path.Combine(folder, name + ".png"));
    }

    public void Dispose()
    {
        App.Dispose();
        Backend.Dispose();
        try { Directory.Delete(mFolder, recursive: true); }
        catch (IOException) { }
    }
}
