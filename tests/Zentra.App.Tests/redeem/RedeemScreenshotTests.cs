/*
 * Walks one world per window size through both redeem pages and each outcome text, saving a
 * screenshot at every stop. The codes are created and one is used up before the scene opens, then
 * the local Redeem function submits them one after another. The order matters, because each call
 * needs the typed page showing and one code must succeed before it can fail as already used. The
 * assertions check texts and camera size, while the look of the pictures is left to the reader.
 */
using Zentra.App.Redeem;

namespace Zentra.App.Tests.Redeem;

/// <summary>Both pages and every outcome text drawn at a phone's size and at half of it, for a look at /tmp/redeem-shots.</summary>
public sealed class RedeemScreenshotTests : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("zentra-redeem-shots-").FullName;

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void BothPagesAndEveryOutcomeAreDrawn(int width, int height)
    {
        var backdrop = QRMedia.Still(mFolder, null);
        using var world = new RedeemWorld(RedeemCameras.From(backdrop), width, height);
        var size = $"{width}x{height}";
        world.SignInGuest();
        world.CreateCode("SHOTSTARS", null, "--gems", "50");
        world.CreateCode("SHOTONEUSE", null, "--gems", "5", "--max-uses", "1");
        world.CreateCode("SHOTONCE", null, "--gems", "5", "--per-user", "1");
        world.CreateCode("SHOTGONE", null, "--gems", "5", "--expires", "2020-01-31");
        // Spends the code's single use, so the guest of this world finds it used up.
        world.RedeemWithAnotherAccount("SHOTONEUSE");
        var manager = world.Open(RedeemManager.TypedCodePage);
        world.Screenshot("typed-page-" + size);

        // Submits one code, checks its text and saves the picture. After a success it clicks back
        // to the typed page, which the next call relies on.
        void Redeem(string code, string shot, string expected)
        {
            manager.codeControl.codeInput.Text = code;
            world.Host.Click(manager.codeControl.SubmitButton);
            world.WaitForOutcome(manager);
            // After a failure page 0 ends the wait at once. After a success it waits until a
            // balance is loaded, so the picture is not taken before the first reload ends.
            world.App.DriveUntil(() => manager.currentPage == 0 || world.Profile.Gems is not null);
            world.Host.Settle();
            Assert.Equal(expected, manager.Outcome);
            world.Screenshot(shot + "-" + size);
            if (manager.currentPage == RedeemManager.ResultPage) world.Host.Click(manager.AnotherButton);
        }

        Redeem("NOSUCHCODE", "outcome-unknown-code", RedeemTexts.CodeNotFound);
        Redeem("SHOTSTARS", "outcome-stars", RedeemTexts.Stars(50));
        Redeem("SHOTONEUSE", "outcome-used-up", RedeemTexts.CodeUsedUp);
        // The same code twice: the first call uses the guest's one allowance, so the second is
        // refused.
        Redeem("SHOTONCE", "outcome-stars-5", RedeemTexts.Stars(5));
        Redeem("SHOTONCE", "outcome-already-used", RedeemTexts.CodeAlreadyUsed);
        Redeem("SHOTGONE", "outcome-error-unknown", RedeemTexts.UnknownError);

        world.Host.Click(manager.codeControl.CameraButton);
        // The camera needs some frames before its first picture, and a screenshot taken sooner
        // would show an empty panel.
        world.App.DriveUntil(() => manager.codeControl.codeReader.displayTexture.PicturesShown > 0);
        world.Host.Settle();
        world.Screenshot("typed-page-camera-" + size);

        world.Host.Click(manager.selector.QRButton);
        world.App.DriveUntil(() => manager.qrScanner.rawImage.PicturesShown > 0 && manager.qrScanner.DecodesStarted > 0);
        world.Host.Settle();
        // The width is 1080 in the 540 wide window too, so the rectangle is in layout units and
        // not window pixels. The camera's shape gives a height of 1080 × 720 / 1280 = 607.5, hence
        // the range.
        Assert.Equal(1080, manager.qrScanner.rawImage.Rect.Width);
        Assert.InRange(manager.qrScanner.rawImage.Rect.Height, 607, 608);
        world.Screenshot("qr-page-camera-" + size);
    }

    [Fact]
    public void BothPagesSpeakThai()
    {
        var backdrop = QRMedia.Still(mFolder, null);
        using var world = new RedeemWorld(RedeemCameras.From(backdrop), 540, 960);
        // Set before the scene opens, so that its labels are built in Thai.
        world.App.Runtime.Preferences.SetString(Zentra.App.Screens.Text.Texts.LanguagePreference, "th");
        var manager = world.Open(RedeemManager.TypedCodePage);
        Assert.Equal("พิมพ์โค้ด", manager.selector.TextButton.Label.Text);
        world.Host.Click(manager.codeControl.CameraButton);
        world.App.DriveUntil(() => manager.codeControl.codeReader.displayTexture.PicturesShown > 0);
        world.Host.Settle();
        world.Screenshot("typed-page-camera-th-540x960");

        world.Host.Click(manager.selector.QRButton);
        world.App.DriveUntil(() => manager.qrScanner.rawImage.PicturesShown > 0);
        world.Host.Settle();
        world.Screenshot("qr-page-camera-th-540x960");
    }
}
