/*
 * Walks one long path through the account screens for each size and language, checking and
 * photographing every stop. The order matters, since each step leaves the state the next one
 * needs: the account gets the reset mail, the mail gives the link, and the guest sign-in leaves
 * the profile that the offline launch shows. Launch builds a world on the shared data folder
 * mData, so a second launch finds what the first one kept. Shots.Check does the judging, and
 * mOwned holds the backend and the current world for cleanup.
 */
using Zentra.App.Platform;
using Zentra.App.Screens;
using Zentra.App.Screens.Account;
using Zentra.App.Screens.Text;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine.Input;

namespace Zentra.App.Tests.Screens.Account;

/// <summary>
/// Every account screen and popup, and the offline main page, walked through the real screens at the reference size
/// and at half of it, in English and in Thai: no label is cut off or runs over its box, and in Thai no English is left.
/// Screenshots go to "screenshots/account" beside the test assembly, or to $ZENTRA_SCREENSHOTS when set.
/// </summary>
public sealed class AccountScreensTests : ScratchDataTest
{
    /// <summary>
    /// Used for the new account and again on the link page. The reset flow changes the first
    /// account's password, and the walk then goes on as a guest, so the old value is not needed to
    /// sign in.
    /// </summary>
    private const string Password = "morning-call-7";
    private const string UserName = "Ploy Dao";

    [Theory]
    [InlineData(1080, 1920, "en")]
    [InlineData(540, 960, "en")]
    [InlineData(1080, 1920, "th")]
    [InlineData(540, 960, "th")]
    public void EveryAccountScreenFitsItsTexts(int width, int height, string language)
    {
        // Holds the size and language of this row, so the four rows write their pictures to four
        // separate folders.
        var shots = new Shots(width, height, language);
        var backend = new TestBackend(start: true);
        mOwned.Add(backend);
        var world = Launch(backend, width, height, language);
        // The account must exist before the reset is asked for, because its address is the one the
        // reset mail goes to.
        var email = world.CreateAccount(Password, UserName);
        var login = world.UntilForm();
        shots.Check(world, "sign-in", email);

        world.Host.Click(login.view.forgotPasswordButton);
        var forgot = login.view.forgotPassword;
        shots.Check(world, "forgot-password");
        world.TypeInto(forgot.mailField, "no-at-sign");
        world.Host.Key(Key.Enter);
        shots.Check(world, "forgot-password-invalid", "no-at-sign", ForgotPasswordControl.kInvalidFormat);
        // TypeInto clicks and types but does not clear, so the rejected text has to be removed
        // first.
        forgot.mailField.Text = "";
        // The list of mails is taken before the request is sent; NewLink needs it to tell the new
        // mail from those already there.
        var before = ResetMail.Files(backend);
        world.TypeInto(forgot.mailField, email);
        world.Host.Key(Key.Enter);
        world.DriveUntil(() => forgot.resetPopup.Visible, "the reset mail");
        shots.Check(world, "forgot-password-sent");
        var link = ResetMail.NewLink(backend, before);

        // This link is incomplete, and the form is expected to open all the same and show its
        // error state, which is photographed before the real link arrives.
        DeepLinkService.Of(world.Runtime).Deliver("zentra://resetpassword?otp=1");
        world.DriveUntil(() => world.Runtime.Scenes.Find<SetNewPasswordControl>() is not null, "the new-password form");
        shots.Check(world, "new-password-incomplete");
        DeepLinkService.Of(world.Runtime).Deliver(link);
        // Frames run before the form is looked up, so that the delivered link can take effect
        // first.
        world.Host.Frames(3);
        var form = world.Runtime.Scenes.Find<SetNewPasswordControl>()!;
        // The form was already showing an error for the incomplete link, so an empty error text is
        // the sign that the full link has replaced it.
        world.DriveUntil(() => form.IsLoaded && form.errorText.Text.Length == 0, "the complete link's form");
        shots.Check(world, "new-password");
        // The two entries differ only in their last character, 8 against 9. Setting the
        // confirmation to the first value below is then all the form needs to be accepted.
        world.TypeInto(form.passwordField, "evening-call-8");
        world.TypeInto(form.confirmPasswordField, "evening-call-9");
        world.Host.Key(Key.Enter);
        shots.Check(world, "new-password-mismatch", AccountFormRules.PasswordNotMatch);
        form.confirmPasswordField.Text = "evening-call-8";
        world.Host.Click(form.submitButton);
        world.DriveUntil(() => form.successPopup.Visible, "the password-changed popup");
        shots.Check(world, "new-password-changed");
        world.Host.Click(form.signInButton);

        // Fetched again because the walk left the sign-in scene for the password form; the earlier
        // control belongs to the scene that was left.
        login = world.UntilForm();
        world.Host.Click(login.guestLoginButton);
        world.Host.Click(login.guestConfirmToggle);
        world.Host.Click(login.view.guestConfirmButton);
        var main = world.UntilMainPage();
        // Whether the banner shows depends on the linked status, which arrives some frames after
        // the page, so the assertion below has to wait for it.
        world.DriveUntil(() => main.pellixBanner.StatusKnown, "the linked-status check");
        // The warning does not have to appear, so it is dismissed only if it is up; otherwise it
        // would be in the picture and over the page.
        if (main.runInBackgroundWarning.popup.Visible) world.Host.Click(main.runInBackgroundWarning.okButton);
        Assert.True(main.pellixBanner.bannerButton.Visible);
        shots.Check(world, "main-page-guest");

        world.Host.Click(main.btnLinkAccount);
        world.DriveUntil(() => world.Runtime.Scenes.Find<LinkAccountControl>() is not null, "the link page");
        var page = world.Runtime.Scenes.Find<LinkAccountControl>()!;
        shots.Check(world, "link-account");
        // The passwords match and are 14 characters long, so the address is the only thing wrong
        // with this form.
        world.TypeInto(page.regisUserField, "no-at-sign");
        world.TypeInto(page.regisPasswordField, Password);
        world.TypeInto(page.regisConfirmPasswordField, Password);
        world.Host.Click(page.linkByCreateAccountButton);
        // Read straight after the click with no wait for an answer, so the refusal has to come
        // from the form itself.
        Assert.Equal(AccountFormRules.InvalidEmailFormat, page.errorText.Text);
        shots.Check(world, "link-account-error", "no-at-sign", AccountFormRules.InvalidEmailFormat);
        world.Host.Click(page.aboutButton);
        Assert.True(page.aboutPopup.Visible);
        // The form's error is still among the labels while the popup is open, so it is passed
        // again as an allowed text.
        shots.Check(world, "about-account", AccountFormRules.InvalidEmailFormat);
        world.Host.Click(page.aboutPopup.closeButton);
        Assert.False(page.aboutPopup.Visible);

        // Offline: the kept profile is the guest's, the service is down at the next launch.
        mOwned.Remove(world);
        // Taken out of mOwned first, so that the cleanup does not dispose it a second time. The
        // data folder stays, and with it the guest's profile.
        world.Dispose();
        backend.Stop();
        world = Launch(backend, width, height, language);
        // The kept main page shows first; the start behind it cannot reach the service, and the page stays, offline.
        world.DriveUntil(() => world.Runtime.Scenes.Find<MainPageControl>() is { offlineMode.IsApplied: true }, "the offline main page");
        main = world.MainPage;
        if (main.runInBackgroundWarning.popup.Visible) world.Host.Click(main.runInBackgroundWarning.okButton);
        world.Host.Frames(3);
        // The same banner was visible for this guest while online; offline it has to be gone.
        Assert.False(main.pellixBanner.bannerButton.Visible);
        shots.Check(world, "main-page-offline");
        // The backend comes back on the same address, as BaseUrl is fixed for its life, so the
        // running app can find it without a new launch.
        backend.Start();
        world.DriveUntil(() => main.offlineWatch.ServiceIsBack, "the service-back banner");
        shots.Check(world, "main-page-service-back");
        // Going online as the service drops again: the sign-in screen's no-service panel.
        backend.Stop();
        world.Host.Click(main.offlineWatch.goOnlineButton);
        // The scene name alone would already hold while the start sequence is still running;
        // LastEnd shows that it finished, and for want of a service.
        world.DriveUntil(() => world.SceneName == SceneNames.Login && world.Runtime.Scenes.Find<LoginControl>() is { LastEnd: StartupEnd.NoNetwork },
            "the no-service end");
        shots.Check(world, "no-service");
    }

    /// <summary>
    /// The preferences are written after the runtime exists but before the first scene loads, so
    /// the sign-in screen is built in the wanted language. Both are set at each launch, including
    /// the offline one.
    /// </summary>
    private StartupWorld Launch(TestBackend backend, int width, int height, string language)
    {
        var world = new StartupWorld(backend, mData, width, height);
        mOwned.Add(world);
        world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        world.Runtime.Preferences.SetString(Texts.LanguagePreference, language);
        return world.Launch();
    }

    private sealed class Shots(int width, int height, string language)
    {
        // Texts the same in every language that these screens show: the brand, the providers, the fixed words.
        private static readonly string[] s_fixed =
            ["Zentra", "Facebook", "Apple", "Pellix", MainPageText.Guest, MainPageText.UnknownGems, UserName];

        /// <summary>
        /// An empty variable counts as unset. A row at half size in Thai ends in
        /// "account/540x960-th".
        /// </summary>
        private string Folder => Path.Combine(
            Environment.GetEnvironmentVariable("ZENTRA_SCREENSHOTS") is { Length: > 0 } root ? root : Path.Combine(AppContext.BaseDirectory, "screenshots"),
            "account", $"{width}x{height}-{language}");

        /// <summary>
        /// The data texts are those this screen may show untranslated, such as typed input or an
        /// error that reads the same in every language.
        /// </summary>
        public void Check(StartupWorld world, string name, params string[] data)
        {
            world.Host.Settle();
            Directory.CreateDirectory(Folder);
            // Saved before the assertions, so a screen that fails them still leaves its picture
            // behind.
            world.Host.SaveScreenshot(Path.Combine(Folder, name + ".png"));
            Assert.Empty(ShownTexts.Overflowing(world.Runtime));
            // Only a run in another language can reveal leftover English. Allowed are the fixed
            // words, the caller's data and any label holding an "@" at this moment.
            if (language != "en")
                Assert.Empty(ShownTexts.Foreign(world.Runtime, Texts.Of(world.Runtime), s_fixed.Concat(data).Concat(Emails(world))));
        }

        // The typed e-mail is data, whatever the language.
        private static IEnumerable<string> Emails(StartupWorld world) =>
            ShownTexts.Labels(world.Runtime).Select(l => l.Text).Where(t => t.Contains('@', StringComparison.Ordinal));
    }
}
