/*
 * Runs the catalogue, card media, client assets, name documents and user profile against a live
 * backend with known seed data. The backend is a class fixture shared by the tests, while each
 * test gets its own runtime and data folder. The constructor creates the folders and loads both
 * catalogues, because the lookups by key and id depend on them. Tests that need a user sign in as
 * a new guest, and card media also needs that guest to own the card. Results are compared with the
 * seed files byte for byte where possible.
 */
using LumoReminderServer.Models;
using Zentra.App.Media;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine;
using Zentra.Engine.Audio;
using Zentra.Engine.Rendering;

namespace Zentra.App.Tests.Models;

/// <summary>The content layer end to end against the real backend and its seed catalogue, in a temporary data folder.</summary>
public sealed class BackendContentTests : IClassFixture<BackendServer>, IDisposable
{
    private const string VideoCard = "mira-dawn-superrare-004";
    private readonly ClientRuntime _rt = new();
    private readonly XCore _core;
    private readonly BackendServer _backend;

    public BackendContentTests(BackendServer backend)
    {
        _backend = backend;
        _core = _rt.Core(backend.Endpoint);
        DataManager.CheckDirectory();
        // The catalogues are loaded before any test body runs: vault names and media lookups need
        // a card's id, which is known only from here on.
        _rt.Run(LumoItem.UpdateItemCaches(_core, null));
        _rt.Run(LumoItemCollection.UpdateItemCollectionCaches(_core, null));
    }

    public void Dispose() => _rt.Dispose();

    private void SignInAsGuest() => Assert.True(_rt.Complete<IWSResponse>(d => XUser.GuestRegister(_core, d)).Success());

    /// <summary>Signs in as a new guest that owns the card: the service hands a card's media only to its owners.</summary>
    private void SignInOwning(string card)
    {
        // Signing in must come first, because the grant is made to the token of the session it
        // creates.
        SignInAsGuest();
        _backend.GrantCards(XSession.Current!.Token!, card);
    }

    [Fact]
    public void CatalogueComesFromTheService()
    {
        Assert.Equal(24, LumoItem.CountItems());
        Assert.Equal(2, LumoItemCollection.CountItemCollections());
        var card = LumoItem.GetLumoItemByKey(VideoCard)!;
        Assert.Equal((LumoItem.RarityType.SuperRare, true), (card.rarity, card.isVideo));
        // Lookups by key and by id must return the same object, so a change seen through one is
        // seen through the other.
        Assert.Same(card, LumoItem.GetLumoItemByID(card.id));
        var dawn = LumoItemCollection.GetLumoItemCollectionByKey("dawn")!;
        Assert.Contains(card.id, dawn.itemIDs);
        Assert.All(LumoItem.AllItems(), i => Assert.True(LumoItemKey.TryParse(i.key, out _), i.key));
    }

    [Fact]
    public void CardMediaIsFetchedIntoTheVaultAndDecodesToTheOriginalBytes()
    {
        SignInOwning(VideoCard);
        var progress = new List<double>();
        using (var log = new LogCapture())
        {
            _rt.Run(CardMediaFetch.Fetch(_core, VideoCard, CardMediaKinds.All, new Progress(progress.Add)));
            // One line for each kind: image, sound and video.
            Assert.Equal(3, log.Texts(LogType.Log).Count(l => l == "Downloaded"));
            Assert.Empty(log.Texts(LogType.Error));
        }
        var id = LumoItem.GetLumoItemByKey(VideoCard)!.id;
        foreach (var letter in "iav") Assert.True(File.Exists(_rt.DataPath + "/data/" + id + letter), letter.ToString());
        Assert.Equal(1.0, progress[^1]);
        // Comparing the list with its sorted copy checks that progress never falls; equal
        // neighbours are allowed.
        Assert.True(progress.SequenceEqual(progress.Order()));
        // Downloads are moved into the vault; no plain copy stays.
        Assert.Equal(3, Directory.GetFiles(_rt.DataPath + "/data").Length);

        var photo = Path.Combine(_rt.Folder, "photo.png");
        DataManager.ExportEncodedImage(VideoCard, photo);
        // Export decrypts the vault file, so equality with the seed covers the download, the
        // storing and the decryption in one step.
        Assert.Equal(File.ReadAllBytes(BackendServer.SeedPath("media/photos/" + VideoCard + ".png")), File.ReadAllBytes(photo));
        var voice = Path.Combine(_rt.Folder, "voice.mp3");
        DataManager.ExportEncodedSound(VideoCard, voice);
        Assert.Equal(File.ReadAllBytes(BackendServer.SeedPath("media/voices/" + VideoCard + ".mp3")), File.ReadAllBytes(voice));
        var video = _rt.Complete<string?>(d => DataManager.DecodingVideo(VideoCard, d));
        Assert.Equal(File.ReadAllBytes(BackendServer.SeedPath("media/videos/" + VideoCard + ".mp4")), File.ReadAllBytes(video!));

        var texture = _rt.Complete<Texture>(d => DataManager.DecodingImage(VideoCard, d));
        using var expected = Texture.FromFile(BackendServer.SeedPath("media/photos/" + VideoCard + ".png"));
        Assert.Equal((expected.Width, expected.Height), (texture.Width, texture.Height));
        var clip = _rt.Complete<AudioClip?>(d => DataManager.DecodingSound(VideoCard, d));
        Assert.True(clip!.Length > 0);

        // A second fetch finds everything in the vault and asks for nothing.
        using var again = new LogCapture();
        _rt.Run(CardMediaFetch.Fetch(_core, VideoCard, CardMediaKinds.All));
        // The check compares whole log entries, so it looks for a line that reads exactly
        // "Download".
        Assert.DoesNotContain("Download", again.Texts(LogType.Log));
    }

    [Fact]
    public void CardWithoutAVideoLogsTheFailedLookupAndKeepsTheOthers()
    {
        const string card = "sora-dawn-normal-001";
        SignInOwning(card);
        // Capturing starts after sign-in, so only messages from the fetch are examined.
        using var log = new LogCapture();
        _rt.Run(CardMediaFetch.Fetch(_core, card, CardMediaKinds.All));
        var id = LumoItem.GetLumoItemByKey(card)!.id;
        Assert.True(File.Exists(_rt.DataPath + "/data/" + id + "i"));
        Assert.True(File.Exists(_rt.DataPath + "/data/" + id + "a"));
        Assert.False(File.Exists(_rt.DataPath + "/data/" + id + "v"));
        // Exactly one error is expected: the failed video lookup must neither stop the other two
        // kinds nor be reported twice.
        Assert.Single(log.Texts(LogType.Error), l => l.StartsWith("failed to get video by name: " + card + " due to error: "));
    }

    [Fact]
    public void NotificationVideoIsKeptUnderItsOwnName()
    {
        // A notification clip goes to every signed-in user, owned card or not.
        SignInAsGuest();
        _rt.Run(CardMediaFetch.Fetch(_core, "noti-morning", CardMediaKinds.All));
        // All kinds were requested, but the clip is stored under its bare name, with no id and no
        // kind letter.
        Assert.True(File.Exists(_rt.DataPath + "/data/noti-morning"));
        var path = _rt.Complete<string?>(d => DataManager.DecodingVideo("noti-morning", d));
        Assert.Equal(File.ReadAllBytes(BackendServer.SeedPath("media/videos/noti-morning.mp4")), File.ReadAllBytes(path!));
    }

    [Fact]
    public void ClientAssetsAreDownloadedOnceWithProgress()
    {
        var progress = new List<float>();
        _rt.Run(ClientAsset.DownloadThumbnails(_core, progress.Add));
        // Progress is reported once per catalogue item, 24 in all, and ends at exactly 1.
        Assert.Equal(24, progress.Count);
        Assert.Equal(1f, progress[^1]);
        foreach (var item in LumoItem.AllItems())
            Assert.Equal(File.ReadAllBytes(BackendServer.SeedPath("assets/thumbnails/" + item.key + ".png")),
                File.ReadAllBytes(_rt.DataPath + "/Resources/thumbnails/" + item.key + ".png"));

        _rt.Run(ClientAsset.DownloadBanners(_core, null));
        Assert.True(File.Exists(_rt.DataPath + "/Resources/banner/gnmn.png"));

        // The list of names has to be fetched first, since the icon download takes it as its
        // input: three names give three icon files.
        string[]? members = null;
        _rt.Run(ClientConfig.DownloadStarNameList(_core, names => members = names));
        Assert.Equal(["kaito", "mira", "sora"], members!.Order());
        _rt.Run(ClientAsset.DownloadMemberIcon(_core, members!, null));
        Assert.Equal(3, Directory.GetFiles(_rt.DataPath + "/Resources/memberIcon").Length);

        using var log = new LogCapture();
        _rt.Run(ClientAsset.DownloadThumbnails(_core, null));
        // A download logs a "File Size" line, so having none shows that the thumbnails already on
        // disk were not requested again.
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("File Size"));
    }

    [Fact]
    public void NameDocumentsGiveTheDisplayNames()
    {
        // The documents are loaded before any name is asked for, because NameManager builds its
        // answers from them.
        _rt.Run(ClientConfig.DownloadNameLocalize(_core, null));
        _rt.Run(ClientConfig.DownloadCollectionLocalize(_core, null));
        _rt.Run(ClientConfig.DownloadStarNameMatch(_core, null));
        _rt.Run(ClientConfig.DownloadCharacterNameMatch(_core, null));
        // The key's parts are translated one by one: the member becomes its display name, the
        // collection its short form, and 003 loses its zeros. The rarity does not appear.
        Assert.Equal("มิระ (GN) 3", NameManager.GetFullNameString("mira-gnmn-rare-003"));
        Assert.Equal("mira", NameManager.GetActorName("mira"));
        Assert.NotEqual("DAWN", NameManager.GetCollectionString("dawn"));

        _rt.Run(ClientConfig.DownloadUpdateList(_core, null));
        Assert.True(_rt.Runtime.Preferences.HasKey("DataUpdateTime"));
    }

    [Fact]
    public void FreeItemsDrawAndProfileSync()
    {
        SignInAsGuest();
        // The callback is typed as the general response, so the cast also checks that the
        // service's answer was read as the expected kind.
        var claim = (ItemsResult)_rt.Complete<IWSResponse>(d => LumoUserProfile.ClaimAllFreeItems(_core, d));
        Assert.True(claim.Success(), claim.RawResult());
        Assert.NotEmpty(claim.itemIDs);

        var got = (LumoUserProfileResult)_rt.Complete<IWSResponse>(d => LumoUserProfile.Get(_core, d));
        var profile = got.profile!;
        // Both lists are sorted because order does not matter, but a card received twice must
        // still appear twice.
        Assert.Equal(claim.itemIDs.Order(), profile.itemIDs.Order());
        // Equal counts mean that each owned id was found in the catalogue and none was dropped.
        Assert.Equal(profile.itemIDs.Count, profile.ItemList().Count);
        // Sync updates this same profile object, so the old balance has to be saved before the
        // draw.
        var gemsBefore = profile.gem;

        var dawn = LumoItemCollection.GetLumoItemCollectionByKey("dawn")!;
        var draw = (LumoGachaponResult)_rt.Complete<IWSResponse>(d => LumoUserProfile.DrawGachaponItem(dawn.id, LumoGachaponKeyEnum.Gachapon1Item, _core, d));
        Assert.True(draw.Success(), draw.RawResult());
        var won = Assert.Single(draw.gachaponItems);
        Assert.NotNull(LumoItem.GetLumoItemByID(won.itemID));

        Assert.True(_rt.Complete<IWSResponse>(d => profile.Sync(_core, d)).Success());
        // The new balance is the old one less the price plus any compensation: 100 gems, 10 paid
        // and 2 returned would leave 92.
        Assert.Equal(gemsBefore - draw.paidGem + draw.compensateGem, profile.gem);
        Assert.Contains(won.itemID, profile.itemIDs);
    }

    /// <summary>
    /// Calls the action directly on the reporting thread. The framework's Progress&lt;T&gt; posts
    /// its callbacks, so values could arrive late or out of order and upset the checks on the list.
    /// </summary>
    private sealed class Progress(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }
}
