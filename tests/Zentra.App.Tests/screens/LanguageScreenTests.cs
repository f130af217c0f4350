/*
 * Starts the app with a language preference and reads the texts off the sign-in and create-account
 * forms. Labels of the app follow the language, while the password error and the download progress
 * read the same whatever was chosen. The preferences must be written before Launch, since the
 * screens are built from them. For the title the drawn pixels are measured too, because a correct
 * string could still be drawn without its glyphs.
 */
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Screens;

/// <summary>The sign-in screen in the language the preference chose: its own texts change, the fixed ones do not.</summary>
public sealed class LanguageScreenTests : IDisposable
{
    private readonly string mData = Directory.CreateTempSubdirectory("zentra-language-").FullName;
    private readonly TestBackend mBackend = new();

    public void Dispose()
    {
        mBackend.Dispose();
        // The folder is only scratch data, so a file still held open must not turn a passed test
        // into a failed one.
        try { Directory.Delete(mData, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("en", "Sign in", "Create account", "Play as guest", "E-mail", "Version 1.0.0")]
    [InlineData("th", "เข้าสู่ระบบ", "สร้างบัญชี", "ใช้แบบผู้เยี่ยมชม", "อีเมล", "เวอร์ชัน 1.0.0")]
    public void TheSignInScreenSpeaksTheChosenLanguageAndKeepsTheFixedTexts(
        string language, string title, string createAccount, string guest, string email, string version)
    {
        using var world = new StartupWorld(mBackend, mData);
        world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        world.Runtime.Preferences.SetString(Texts.LanguagePreference, language);
        var login = world.Launch().UntilForm();
        var view = login.view;
        // Looked up by its name in the scene, while the other texts are reached through the view.
        var formTitle = (Zentra.Engine.UI.Label)world.Runtime.Scenes.Find("FormTitle")!;

        Assert.Equal(
            (title, title, createAccount, guest, email, version),
            (formTitle.Text, view.loginButton.Label.Text, view.createAccountButton.Label.Text, view.guestLoginButton.Label.Text,
             view.userField.Placeholder, view.versionLabel.Text));
        world.Screenshot("sign-in-" + language);

        // The title's light pixels span the width the shaper gave its text: the glyphs were drawn, in their own font.
        var ink = TextInk.Measure(world.Host, formTitle);
        // Ink is a little narrower than the laid-out width because glyphs have blank sides. A
        // title laid out 200 wide must show between 170 and 210.
        using (var block = formTitle.Layout())
            Assert.InRange(ink.Width(), block.Width * 0.85f, block.Width * 1.05f);
        // Guards against a few stray pixels at both ends giving the right width with no text
        // between them.
        Assert.True(ink.Count > 400, $"the title drew {ink.Count} light pixels");

        // A form check's error is the same fixed text in every language.
        world.Host.Click(view.createAccountButton);
        var form = view.createAccount;
        world.Host.Settle();
        world.TypeInto(form.userField, "a@b.c");
        world.TypeInto(form.passwordField, "1234567");
        // Same length as the password but different digits, so the mismatch is what the form
        // reports.
        world.TypeInto(form.confirmPasswordField, "7654321");
        world.Host.Click(form.createButton);
        Assert.Equal("Error : Password Not Match", form.errorText.Text);
        Assert.Equal(language == "th" ? "สร้างบัญชี" : "Create account", form.createButton.Label.Text);
        world.Screenshot("create-account-" + language);
    }

    [Fact]
    public void TheDownloadLabelsAreTheSameInEnglish()
    {
        using var world = new StartupWorld(mBackend, mData);
        world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        world.Runtime.Preferences.SetString(Texts.LanguagePreference, "en");
        world.Launch();
        // The login control may not exist yet in the first frames, so the pattern tests for it,
        // for a visible label and for a text in one step.
        world.DriveUntil(() => world.Runtime.Scenes.Find<LoginControl>() is { progressLabel.Visible: true } l && l.progressLabel.Text.Length > 0,
            "the download progress");
        // Only the start is compared, because the rest of the text changes as the download goes
        // on.
        Assert.StartsWith("กำลังดาวน์โหลดไฟล์ (", world.Login.progressLabel.Text);
        Assert.Equal("Loading…", ((Zentra.Engine.UI.Label)world.Runtime.Scenes.Find("LoadingText")!).Text);
    }
}
