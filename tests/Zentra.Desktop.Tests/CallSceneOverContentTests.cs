/*
 * Runs a backend inside the test process, registers a guest against it and has the call scene ring
 * for a card that guest has claimed, then checks that a name is shown and that the app's data
 * folder holds files. Nothing advances by itself: Drive and DriveUntil step the manual clock and
 * run loop frames until a task or condition is done. The order counts, since the item cache must
 * be filled before the claimed ids are looked up in it, and the alarm entry is set before the
 * scene loads.
 */
using System.Diagnostics;
using LumoReminderServer.Models;
using Microsoft.Extensions.Logging;
using Zentra.App.Alarms;
using Zentra.App.Call;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Server;

namespace Zentra.Desktop.Tests;

/// <summary>The call scene as the desktop app registers it, over the content layer and the real backend.</summary>
[Collection(DesktopCollection.Name)]
public sealed class CallSceneOverContentTests : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("zentra-desktop-call-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mFolder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void AnAlarmCallFetchesTheCardsMediaIntoTheVaultAndRings()
    {
        var server = ZentraServerHost.StartAsync(new ServerStartOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Path.Combine(mFolder, "server"),
            ConfigureLogging = l => l.ClearProviders(),
        }).GetAwaiter().GetResult();
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 22, 6, 30, 0, TimeSpan.Zero));
        var runtime = new Runtime(clock, new AppPaths(Path.Combine(mFolder, "app"), AppPaths.FindAssetsFolder())).MakeCurrent();
        try
        {
            // Port 0 above lets the system pick a free port, so the address is read back from the
            // started server.
            runtime.Scenes.KeepAlive(new XCoreManager(settings: XServiceSettings.Default with
            {
                BaseAddress = new Uri(ZentraServerHost.Addresses(server)[0]),
            }));
            runtime.Scenes.Register("2_1MainPage", _ => { });
            CallScene.Register(runtime, new CallSceneOptions { Media = () => new VaultCallMedia(), IsRecorded = false });
            runtime.RunUntilIdle();
            var core = XCoreManager.instance!.mXCoreInstance!;
            Drive(runtime, clock, XUser.GuestRegister(core, null));
            Drive(runtime, clock, LumoItem.UpdateItemCaches(core, null));
            // As after a real sign-in, the free cards are claimed: the alarm rings on a card the user owns.
            ItemsResult? claim = null;
            // A result of another type leaves claim null, and the card lookup below then throws.
            Drive(runtime, clock, LumoUserProfile.ClaimAllFreeItems(core, r => claim = r as ItemsResult));
            var card = LumoItem.AllItems().First(i => !i.isVideo && claim!.itemIDs.Contains(i.id));

            var entry = new LumoAlarmEntry { voiceFileName = card.key, isRepeat = true };
            IncomingCallControl.SetCurrentAlarmEntry(entry);
            runtime.Scenes.LoadNow(CallScene.Name);
            var ringing = runtime.Scenes.Find<IncomingCallControl>()!;
            DriveUntil(runtime, clock, () => ringing.IsRinging);

            Assert.NotEmpty(ringing.nameLabel.Text);
            var vault = Path.Combine(mFolder, "app", "data");
            Assert.NotEmpty(Directory.GetFiles(vault));
        }
        finally
        {
            // The app stops before the server it talks to.
            runtime.Shutdown();
            server.StopAsync().GetAwaiter().GetResult();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Drive(Runtime runtime, ManualClock clock, Task step)
    {
        DriveUntil(runtime, clock, () => step.IsCompleted);
        // A failed task also counts as completed; this rethrows its own exception, not an
        // AggregateException.
        step.GetAwaiter().GetResult();
    }

    private static void DriveUntil(Runtime runtime, ManualClock clock, Func<bool> done)
    {
        // The limit is real time, because app time jumps 50 ms a frame: 20 frames make one app
        // second, however fast they run.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the step did not end");
            clock.Advance(TimeSpan.FromMilliseconds(50));
            runtime.Loop.RunFrame();
            // Gives the server and other background work real time between frames.
            Thread.Sleep(1);
        }
    }
}
