/*
 * Runs DataManager against a temporary data folder: storing media in the vault, decoding it,
 * exporting it, clearing it, and downloading plain assets. The constructor registers two cards and
 * creates the folders, and xUnit builds a new instance per test, so the tests share no runtime.
 * Most vault tests follow one path: StoredForm encrypts plain bytes into a file, an Encoding
 * method moves it to its vault name, and a Decoding or Export method turns it back.
 * DecodedLeftovers then shows whether a temporary plain copy stayed behind.
 */
using SkiaSharp;
using Zentra.App.Media;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine;
using Zentra.Engine.Audio;
using Zentra.Engine.Rendering;

namespace Zentra.App.Tests.Media;

public sealed class DataManagerTests : IDisposable
{
    private const string Card = "mira-dawn-normal-001";
    private readonly ClientRuntime _rt = new();

    public DataManagerTests()
    {
        // Each pair is a catalogue id and a card key. Callers pass the key, while vault files are
        // named after the id, so "it01" must be registered before a card can be stored.
        _rt.UseCatalogue(("it01", Card), ("it02", "sora-dawn-rare-003"));
        DataManager.CheckDirectory();
    }

    public void Dispose() => _rt.Dispose();

    private string Data(string name) => _rt.DataPath + "/data/" + name;

    // Decoded pictures and clips ("bytes.png", "bytes.3.mp3", ...) that were left behind.
    private IEnumerable<string> DecodedLeftovers() =>
        Directory.GetFiles(_rt.DataPath).Select(Path.GetFileName).Where(f => f!.StartsWith("bytes.", StringComparison.Ordinal))!;

    /// <summary>
    /// The Encoding methods move bytes unchanged, so a test that wants to decode them later has to
    /// encrypt them first, with the same key DataManager uses for reading.
    /// </summary>
    private string StoredForm(byte[] plain)
    {
        var path = Path.Combine(_rt.Folder, Guid.NewGuid().ToString("N"));
        // The block closes the file before the path is returned, so the caller can move or delete
        // it.
        using (var file = File.Create(path))
            VaultFile.Encrypt(new MemoryStream(plain), plain.Length, file, DataManager.Key());
        return path;
    }

    [Fact]
    public void CheckDirectoryMakesTheFiveFoldersAndChangesNothingTheSecondTime()
    {
        var root = _rt.DataPath;
        foreach (var folder in new[] { "/data", "/Resources", "/Resources/thumbnails", "/Resources/banner", "/Resources/memberIcon" })
            Assert.True(Directory.Exists(root + folder), folder);
        // Text in place of a picture is enough here: it only has to survive the second call
        // unchanged.
        File.WriteAllText(root + "/Resources/banner/dawn.png", "kept");
        DataManager.CheckDirectory();
        Assert.Equal("kept", File.ReadAllText(root + "/Resources/banner/dawn.png"));
    }

    /// <summary>
    /// A card's vault name is its id plus a letter for the kind: i for image, a for sound, v for
    /// video, so the video of the card with id "it01" becomes "it01v". A notification clip has no
    /// catalogue id and keeps its own name.
    /// </summary>
    [Theory]
    [InlineData("image", Card, "it01i")]
    [InlineData("sound", Card, "it01a")]
    [InlineData("video", Card, "it01v")]
    [InlineData("video", "noti-morning", "noti-morning")]
    public void StoringADownloadRenamesItToTheVaultName(string kind, string name, string vaultName)
    {
        var download = Data(name + ".tmpdl");
        File.WriteAllBytes(download, [1, 2, 3]);

        switch (kind)
        {
            case "image": DataManager.EncodingImage(download, name, true); break;
            case "sound": DataManager.EncodingSound(download, name, true); break;
            default: DataManager.EncodingVideo(download, name, true); break;
        }

        // The source is gone and the bytes are the same, which shows that storing is a plain move:
        // whatever arrives must already be in the encrypted form.
        Assert.False(File.Exists(download));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Data(vaultName)));
    }

    [Fact]
    public void StoringWithoutDeletingTheSourceCopiesIt()
    {
        var download = Data("keep.bin");
        File.WriteAllBytes(download, [9]);
        // The last argument says whether the source is removed. With false the vault gets a copy
        // and the download stays.
        DataManager.EncodingImage(download, Card, false);
        Assert.True(File.Exists(download));
        Assert.True(DataManager.HasVaultFile(VaultKind.Image, Card));
    }

    [Fact]
    public void UnknownCardHasNoVaultFilesAndItsDownloadIsNotKept()
    {
        var download = Data("x.png");
        File.WriteAllBytes(download, [1]);
        // Without a catalogue entry there is no id to build a vault name from, yet the source is
        // still deleted because the last argument asks for it.
        DataManager.EncodingImage(download, "nobody-dawn-normal-009", true);
        Assert.False(File.Exists(download));
        Assert.Null(DataManager.VaultPath(VaultKind.Image, "nobody-dawn-normal-009"));
        // Looking at the whole folder also catches a file stored under some unexpected name.
        Assert.Empty(Directory.GetFiles(_rt.DataPath + "/data"));
    }

    [Fact]
    public void PhotoDecodesToATextureAndLeavesNoTemporaryFile()
    {
        var png = File.ReadAllBytes(FixtureFiles.PathOf("vault/photo.png"));
        DataManager.EncodingImage(StoredForm(png), Card, true);

        // Complete runs the task and returns the value passed to the callback, so the decode has
        // finished before the folder is checked for leftovers.
        var texture = _rt.Complete<Texture>(done => DataManager.DecodingImage(Card, done));

        using var expected = Texture.FromEncoded(png);
        Assert.Equal((expected.Width, expected.Height), (texture.Width, texture.Height));
        Assert.Empty(DecodedLeftovers());
    }

    [Fact]
    public void PhotosDecodedAtTheSameTimeEachGetTheirOwnPicture()
    {
        var first = File.ReadAllBytes(FixtureFiles.PathOf("vault/photo.png"));
        using var expected = Texture.FromEncoded(first);
        byte[] second;
        // The second picture is 7 pixels wider and 3 taller than the first, so a mix-up between
        // the two decodes shows in the sizes.
        using (var bitmap = new SKBitmap(expected.Width + 7, expected.Height + 3))
        {
            bitmap.Erase(SKColors.Orange);
            second = bitmap.Encode(SKEncodedImageFormat.Png, 100).ToArray();
        }
        DataManager.EncodingImage(StoredForm(first), Card, true);
        DataManager.EncodingImage(StoredForm(second), "sora-dawn-rare-003", true);
        var pictures = new Texture?[2];

        // Both tasks are created before either is waited for, so the decodes can overlap. Sharing
        // one temporary file name would then give a wrong picture or a failure.
        var decodes = new[]
        {
            DataManager.DecodingImage(Card, t => pictures[0] = t),
            DataManager.DecodingImage("sora-dawn-rare-003", t => pictures[1] = t),
        };
        _rt.Run(Task.WhenAll(decodes));

        Assert.Equal((expected.Width, expected.Height), (pictures[0]!.Width, pictures[0]!.Height));
        Assert.Equal((expected.Width + 7, expected.Height + 3), (pictures[1]!.Width, pictures[1]!.Height));
        Assert.Empty(DecodedLeftovers());
    }

    [Fact]
    public void PhotoMissingFromTheVaultGivesThePackagedThumbnail()
    {
        // Nothing is stored for the card, so the decode has to fall back to default.png among the
        // packaged thumbnails. The copy made here gives that fallback a known size.
        Directory.CreateDirectory(Path.Combine(_rt.Runtime.Paths.StreamingAssetsPath, "thumbnails"));
        File.Copy(FixtureFiles.PathOf("vault/photo.png"), Path.Combine(_rt.Runtime.Paths.StreamingAssetsPath, "thumbnails", "default.png"));

        var texture = _rt.Complete<Texture>(done => DataManager.DecodingImage(Card, done));

        using var expected = Texture.FromFile(FixtureFiles.PathOf("vault/photo.png"));
        Assert.Equal((expected.Width, expected.Height), (texture.Width, texture.Height));
    }

    [Fact]
    public void VoiceClipDecodesAndMissingClipGivesNone()
    {
        // Nothing is stored yet, so the callback still runs but receives null. This comes before
        // the log capture so that its lines are not counted below.
        Assert.Null(_rt.Complete<AudioClip?>(done => DataManager.DecodingSound(Card, done)));

        var wav = Wav(8000, 800);
        DataManager.EncodingSound(StoredForm(wav), Card, true);
        using var log = new LogCapture();
        var clip = _rt.Complete<AudioClip?>(done => DataManager.DecodingSound(Card, done));

        Assert.NotNull(clip);
        Assert.Equal((1, 8000, 800), (clip!.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Empty(DecodedLeftovers());
        var lines = log.Texts(LogType.Log).Where(l => l.StartsWith("[GachaBoxOpenControl::DecodingSound]")).ToList();
        // A successful decode logs five lines under this prefix, from the start to the deletion of
        // the temporary file, and the last one carries the elapsed time.
        Assert.Equal(5, lines.Count);
        Assert.Equal("[GachaBoxOpenControl::DecodingSound] start...", lines[0]);
        Assert.Matches(@"delete temp file\.\.\. done in \d+ ms$", lines[4]);
    }

    [Fact]
    public void VideoDecodesToItsFixedFileByCardOrNotificationName()
    {
        // Random bytes will do, because decoding a video only decrypts it to a file and reports
        // the path; nothing here plays it.
        var mp4 = new byte[300_000];
        Random.Shared.NextBytes(mp4);
        DataManager.EncodingVideo(StoredForm(mp4), "noti-morning", true);
        DataManager.EncodingVideo(StoredForm(mp4[..1000]), Card, true);

        var path = _rt.Complete<string?>(done => DataManager.DecodingVideo("noti-morning", done));
        Assert.Equal(_rt.DataPath + "/bytes.mp4", path);
        Assert.Equal(mp4, File.ReadAllBytes(path!));

        // The second decode writes to the same bytes.mp4. Its 1,000 bytes replace 300,000, so a
        // file that was overwritten but not shortened would fail the comparison. A caller must
        // therefore finish with one video before decoding the next.
        _rt.Complete<string?>(done => DataManager.DecodingVideo(Card, done));
        Assert.Equal(mp4[..1000], File.ReadAllBytes(path!));
        Assert.Null(_rt.Complete<string?>(done => DataManager.DecodingVideo("sora-dawn-rare-003", done)));
    }

    [Fact]
    public void CorruptVaultFileGivesTheFailureResultsNotACrash()
    {
        // The first four bytes are the little-endian length 16 and exactly 16 bytes follow, so the
        // file has a valid shape and the failure has to come from decrypting it.
        File.WriteAllBytes(Data("it01i"), [16, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]);
        // Two bytes are fewer than the four-byte length field needs.
        File.WriteAllBytes(Data("it01a"), [3, 0]);
        // Of the 100 bytes kept, 4 are the length and 96 are cipher text. That is six whole
        // 16-byte blocks, so only the stated length gives the cut away.
        File.WriteAllBytes(Data("it01v"), File.ReadAllBytes(FixtureFiles.PathOf("vault/odd.bin.vault"))[..100]);
        using var log = new LogCapture();

        var texture = _rt.Complete<Texture>(done => DataManager.DecodingImage(Card, done));
        var clip = _rt.Complete<AudioClip?>(done => DataManager.DecodingSound(Card, done));
        var video = _rt.Complete<string?>(done => DataManager.DecodingVideo(Card, done));

        // An image decode still delivers a texture after a failure, even though this test puts no
        // default.png in place, whereas sound and video report null.
        Assert.NotNull(texture);
        Assert.Null(clip);
        Assert.Null(video);
        // One error line per kind. The count is taken before the direct Decrypt call below, so
        // that call cannot add to it.
        Assert.Equal(3, log.Texts(LogType.Error).Count(l => l.StartsWith("Decryption failed: ")));
        Assert.DoesNotContain(Directory.GetFiles(_rt.DataPath), f => Path.GetFileName(f).StartsWith("bytes."));
        Assert.Null(DataManager.Decrypt([1, 2, 3]));
    }

    [Fact]
    public void ExportWritesThePlainBytesOnlyWhenTheVaultHasThem()
    {
        var plain = "a photo"u8.ToArray();
        DataManager.EncodingImage(StoredForm(plain), Card, true);
        var target = Path.Combine(_rt.Folder, "export.png");

        // Export only decrypts, so the stored bytes need not be a real picture. No sound is stored
        // for the card, and the second call must not leave an empty file at its target.
        DataManager.ExportEncodedImage(Card, target);
        DataManager.ExportEncodedSound(Card, target + ".mp3");

        Assert.Equal(plain, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".mp3"));
    }

    [Fact]
    public void ClearDataRemovesTheVaultFolderAndDeleteVaultFilesOnlyItsFiles()
    {
        File.WriteAllBytes(Data("it01i"), [1]);
        // The subfolder tells the two methods apart: DeleteVaultFiles removes files and leaves it,
        // while ClearData removes the data folder with everything in it.
        Directory.CreateDirectory(Data("sub"));
        DataManager.DeleteVaultFiles();
        Assert.Empty(Directory.GetFiles(_rt.DataPath + "/data"));
        Assert.True(Directory.Exists(Data("sub")));
        DataManager.ClearData();
        Assert.False(Directory.Exists(_rt.DataPath + "/data"));
        // The folder is already gone, and clearing again must not throw.
        DataManager.ClearData();
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    [InlineData(1, false)]
    public void SaveImageKeepsOnlyADownloadOfTheReportedSize(int sizeError, bool kept)
    {
        var png = File.ReadAllBytes(FixtureFiles.PathOf("vault/photo.png"));
        using var server = LoopbackHttpServer.Start().Answer(LoopbackHttpServer.Bytes(png));
        using var log = new LogCapture();

        // The size argument is what the service reported, and it must equal the number of bytes
        // received. With a picture of N bytes and an error of -1, the log reads "File Size : N
        // N-1", then "Download Failed", and no file is kept.
        _rt.Run(DataManager.SaveImage(server.Endpoint + "/file", png.Length + sizeError, "thumbnails/" + Card + ".png"));

        var path = _rt.DataPath + "/Resources/thumbnails/" + Card + ".png";
        Assert.Equal(kept, File.Exists(path));
        Assert.Contains($"File Size : {png.Length} {png.Length + sizeError}", log.Texts(LogType.Log));
        Assert.Contains(kept ? "Download Success" : "Download Failed", log.Texts(LogType.Log));
        // Counting files also catches a partial download left under another name.
        Assert.Equal(kept ? 1 : 0, Directory.GetFiles(_rt.DataPath + "/Resources/thumbnails").Length);
    }

    [Theory]
    [InlineData("404")]
    [InlineData("cut")]
    public void FailedAssetDownloadLeavesNoFile(string failure)
    {
        var body = new byte[50_000];
        using var server = LoopbackHttpServer.Start().Answer(failure == "404"
            ? LoopbackHttpServer.Status(404, "gone", "text/plain")
            : LoopbackHttpServer.CutBody(body, 20_000));
        _rt.Run(DataManager.SaveImage(server.Endpoint + "/file", body.Length, "banner/dawn.png"));
        Assert.Empty(Directory.GetFiles(_rt.DataPath + "/Resources/banner"));
    }

    [Fact]
    public void AssetPathsOutsideTheResourcesFolderAreRefused()
    {
        using var server = LoopbackHttpServer.Start().Answer(LoopbackHttpServer.Bytes([1, 2]));
        // The path would climb out of Resources into the vault. The stated size matches the body,
        // so only the path can cause the refusal, and the zero request count shows that it comes
        // before any network access.
        _rt.Run(DataManager.SaveImage(server.Endpoint + "/file", 2, "../data/it01i"));
        Assert.Equal(0, server.RequestCount);
        Assert.False(File.Exists(Data("it01i")));
    }

    [Fact]
    public void LoadImageReadsAnAssetAndStaysSilentWithoutOne()
    {
        File.Copy(FixtureFiles.PathOf("vault/photo.png"), _rt.DataPath + "/Resources/banner/dawn.png");
        var loaded = _rt.Complete<Texture>(done => DataManager.LoadImage("banner/dawn.png", done));
        Assert.True(loaded.Width > 0);

        var called = false;
        // Without the asset the callback does not run at all, so the test uses Run here: Complete
        // needs a value from the callback.
        _rt.Run(DataManager.LoadImage("banner/none.png", _ => called = true));
        Assert.False(called);
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file with a 44-byte header. For 800 frames the data takes 1,600
    /// bytes, the RIFF size field holds 1,636 and the whole file is 1,644 bytes; at 8,000 Hz it
    /// lasts a tenth of a second.
    /// </summary>
    private static byte[] Wav(int rate, int frames)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        // The u8 literals write the raw tag bytes. A string passed to BinaryWriter would get a
        // length prefix and break the header.
        writer.Write("RIFF"u8); writer.Write(36 + frames * 2); writer.Write("WAVE"u8);
        writer.Write("fmt "u8); writer.Write(16); writer.Write((short)1); writer.Write((short)1);
        writer.Write(rate); writer.Write(rate * 2); writer.Write((short)2); writer.Write((short)16);
        writer.Write("data"u8); writer.Write(frames * 2);
        for (var i = 0; i < frames; i++) writer.Write((short)(Math.Sin(i / 10.0) * 8000));
        writer.Flush();
        return stream.ToArray();
    }
}
