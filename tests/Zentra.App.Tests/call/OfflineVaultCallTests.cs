using LumoReminderServer.Models;
using Zentra.App.Call;
using Zentra.App.Media;
using Zentra.App.Screens;
using Zentra.App.Screens.Account;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Call;

/// <summary>
/// An alarm clock rings without the network: a card whose media reached the vault while the service answered rings at
/// once and plays from the vault when the app runs offline, found through the catalogue kept while online.
/// </summary>
public sealed class OfflineVaultCallTests : IClassFixture<BackendServer>, IDisposable
{
    private const string VoiceCard = "kaito-dawn-normal-001";

    private readonly BackendServer _server;
    private readonly string _folder = Directory.CreateTempSubdirectory("zentra-offline-call-").FullName;

    public OfflineVaultCallTests(BackendServer server) => _server = server;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void ACardFetchedWhileOnlineRingsAndPlaysFromTheVaultWhenTheServiceIsUnreachable()
    {
        var session = _server.GuestOwning(VoiceCard);
        using (var online = new CallWorld(folder: _folder, media: runtime =>
        {
            // The call rings on cards the user owns; the service hands their media only to owners.
            XSession.SaveCurrentSession(session);
            var core = XCore.New(_server.Endpoint, runtime);
            return new VaultCallMedia(() => core);
        }))
        {
            online.Ring(online.AddEntry(VoiceCard));
            online.UntilRinging();
            Assert.True(DataManager.HasVaultFile(VaultKind.Sound, VoiceCard));
            // The catalogue answer the call's lookup got is kept in the data folder.
            Assert.NotNull(KeptAnswers.KeptBody(online.Runtime, "items"));
        }

        // Nothing listens on this port: every request of the offline run would fail, after its retries.
        var nowhere = "http://127.0.0.1:" + LoopbackPort.Reserve();
        using var offline = new CallWorld(folder: _folder, media: runtime =>
        {
            // As the offline entry leaves it.
            runtime.Preferences.SetInt(PrefKeys.isOffline, 1);
            Assert.True(LumoItem.FillCachesFromKeptList(runtime));
            var core = XCore.New(nowhere, runtime);
            return new VaultCallMedia(() => core, () => runtime.Preferences.GetInt(PrefKeys.isOffline) == 1);
        });
        offline.Ring(offline.AddEntry(VoiceCard));
        // With the clock standing still: no request waits for a retry before the ring.
        offline.UntilRinging();
        offline.UntilFrames(() => offline.Calling.mediaAudioPlayer!.Clip is not null);
        offline.Host.Click(offline.Incoming.answerButton);
        Assert.True(offline.Calling.callPanel.IsShown);
        Assert.True(offline.Calling.mediaAudioPlayer!.IsPlaying);
        Assert.NotNull(offline.Calling.profilePic.Texture);
    }
}
