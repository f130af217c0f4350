/*
 * Exports a guest's owned cards through the gallery's own buttons and checks the zip on disk, the
 * popups and the requests the backend received. OpenWithFour signs in and brings the guest to four
 * known cards; Export then clicks through the confirmation and runs frames until the task in
 * ui.Exporting ends. The tests cover a full export and its repeat, cancelling with and without an
 * earlier archive, and a write that fails. In all of them the archive is expected at zipFilePath
 * only when complete, with nothing left at its ".part" path after success or a cancel.
 */
using System.IO.Compression;
using Zentra.App.Media;
using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Gallery;

/// <summary>The export of owned photos and clips from the gallery, on the real backend with real files.</summary>
public sealed class ExportTests : IDisposable
{
    private static readonly string[] Four = ["mira-dawn-normal-001", "kaito-dawn-normal-001", "sora-dawn-normal-001", "mira-gnmn-superrare-004"];
    private readonly GalleryWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    private ExportResourceUIController OpenWithFour()
    {
        mWorld.SignInAsGuest();
        mWorld.Grant(Four);
        // A new guest owns the three free cards already; with them, the four.
        Assert.Equal(Four.Order(), mWorld.OwnedKeys().Order());
        return mWorld.OpenFromMainPage().exportUI;
    }

    /// <summary>
    /// Works only while no archive exists: with one present the export button opens existPopup
    /// instead, and the first assert fails. Callers therefore delete the archive or start without
    /// one.
    /// </summary>
    private ExportOutcome Export(ExportResourceUIController ui)
    {
        mWorld.App.Host.Click(mWorld.Gallery.exportButton);
        Assert.True(ui.downloadConfirmPopup.Visible);
        mWorld.App.Host.Click(ui.confirmButton);
        Assert.True(ui.downloadingPopup.Visible);
        mWorld.App.DriveUntil(() => ui.Exporting!.IsCompleted, "the export");
        return ui.Exporting!.Result;
    }

    [Fact]
    public void FourOwnedCardsGiveAnArchiveOfTheirPlainFilesAndASecondExportSendsNoRequests()
    {
        var ui = OpenWithFour();
        // Kept in the profile's order, because the archive's entries are expected in that same
        // order.
        var owned = mWorld.Profile.ItemList().Select(i => i.key).ToList();
        var outcome = Export(ui);

        Assert.True(outcome.Written, outcome.Error ?? string.Join("\n", mWorld.App.Logs.Lines.Where(l => l.Type != Zentra.Engine.LogType.Log).Select(l => l.Text)));
        // Progress counts finished cards out of four, so it moves in steps of 25; the popup closes
        // without ever showing 100%.
        Assert.Equal(["0%", "25%", "50%", "75%"], ui.ShownProgress);
        Assert.False(ui.downloadingPopup.Visible);
        Assert.True(ui.sharePopup.Visible);
        mWorld.Screenshot("export-done-1080");
        using (var zip = ZipFile.OpenRead(ui.zipFilePath))
        {
            // Each card gives its picture and then its voice, so four cards make eight entries,
            // all at the top level of the zip.
            var expected = owned.SelectMany(k => new[] { k + ".png", k + ".mp3" }).ToList();
            Assert.Equal(expected, zip.Entries.Select(e => e.FullName));
            foreach (var entry in zip.Entries)
            {
                var kind = entry.Name.EndsWith(".png", StringComparison.Ordinal) ? "photos" : "voices";
                using var stream = entry.Open();
                using var bytes = new MemoryStream();
                stream.CopyTo(bytes);
                // Comparing with the backend's seed files shows that the entries hold the plain
                // media, byte for byte.
                Assert.Equal(File.ReadAllBytes(BackendServer.SeedPath($"media/{kind}/{entry.Name}")), bytes.ToArray());
            }
        }
        Assert.False(File.Exists(ui.zipFilePath + ".part"));

        // The share panel's "Share" opens the archive's folder.
        mWorld.App.Host.Click(ui.shareButton);
        mWorld.App.DriveUntil(() => File.Exists(mWorld.OpenedList), "the opener");
        Assert.Equal([Path.GetDirectoryName(ui.zipFilePath)!], File.ReadAllLines(mWorld.OpenedList));
        mWorld.App.Host.Click(ui.shareCloseButton);

        // With an archive present the button offers it again; a new export of cards already in the vault asks nothing.
        mWorld.App.Host.Click(mWorld.Gallery.exportButton);
        Assert.True(ui.existPopup.Visible);
        mWorld.App.Host.Click(ui.existCloseButton);
        // Removing the archive brings back the confirmation path that Export needs, while the
        // downloaded media stays in place.
        File.Delete(ui.zipFilePath);
        var before = mWorld.Requests.Count;
        Assert.True(Export(ui).Written);
        Assert.Equal(before, mWorld.Requests.Count);
    }

    [Fact]
    public void CancellingLeavesNoArchiveAndAnEarlierArchiveAsItWas()
    {
        var ui = OpenWithFour();
        mWorld.App.Host.Click(mWorld.Gallery.exportButton);
        mWorld.App.Host.Click(ui.confirmButton);
        mWorld.Screenshot("export-progress-1080");
        // Nothing waits for the export between confirming and this click, so the cancel is meant
        // to meet it under way.
        mWorld.App.Host.Click(ui.downloadCancelButton);
        mWorld.App.DriveUntil(() => ui.Exporting!.IsCompleted, "the cancelled export");
        Assert.True(ui.Exporting!.Result.Cancelled);
        Assert.False(File.Exists(ui.zipFilePath));
        Assert.False(File.Exists(ui.zipFilePath + ".part"));
        Assert.False(ui.downloadingPopup.Visible);

        // No archive was left by the cancel, so Export can take the confirmation path, and this
        // also shows that a cancelled export does not block the next one.
        Assert.True(Export(ui).Written);
        var earlier = File.ReadAllBytes(ui.zipFilePath);
        mWorld.App.Host.Click(ui.shareCloseButton);
        mWorld.App.Host.Click(mWorld.Gallery.exportButton);
        mWorld.Screenshot("export-exists-1080");
        // From existPopup the export starts directly, with no confirmation popup in between.
        mWorld.App.Host.Click(ui.existExportButton);
        mWorld.App.Host.Click(ui.downloadCancelButton);
        mWorld.App.DriveUntil(() => ui.Exporting!.IsCompleted, "the second cancelled export");
        Assert.Equal(earlier, File.ReadAllBytes(ui.zipFilePath));
    }

    [Fact]
    public void AnArchiveThatCannotBeWrittenIsSaidAndKeepsTheEarlierOne()
    {
        var ui = OpenWithFour();
        // Any file at this path counts as an earlier archive, so plain text is enough and easy to
        // compare afterwards.
        File.WriteAllText(ui.zipFilePath, "earlier export");
        // Where the new archive would be written, something that is not a file: as a full disk, the write fails.
        Directory.CreateDirectory(ui.zipFilePath + ".part");
        mWorld.App.Host.Click(mWorld.Gallery.exportButton);
        mWorld.App.Host.Click(ui.existExportButton);
        mWorld.App.DriveUntil(() => ui.Exporting!.IsCompleted, "the failing export");

        var outcome = ui.Exporting!.Result;
        Assert.False(outcome.Written);
        Assert.NotNull(outcome.Error);
        // The new archive is built at the ".part" path, so a failure there never touches the
        // finished one.
        Assert.Equal("earlier export", File.ReadAllText(ui.zipFilePath));
        // The share panel opens after a failure too, with its title carrying the error.
        Assert.True(ui.sharePopup.Visible);
        Assert.StartsWith("The export could not be written: ", ui.shareTitle.Text, StringComparison.Ordinal);
    }
}
