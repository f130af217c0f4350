/*
 * Follows a forgotten password from the request to the next sign-in, and checks how the app treats
 * incomplete links, badly timed links and bad input. RequestReset fills in the form and returns
 * the link from the one new mail in the outbox. Tests hand that link, or a handwritten one, to
 * DeepLinkService and wait in UntilNewPasswordForm for the scene it opens. SignIn only submits the
 * credentials, so each caller waits for the outcome it expects.
 */
using Zentra.App.Tests.Fixtures;
using Zentra.App.Platform;
using Zentra.App.Screens;
using Zentra.App.Screens.Account;
using Zentra.App.Screens.Text;
using Zentra.Engine.Input;

namespace Zentra.App.Tests.Screens.Account;

/// <summary>
/// A forgotten password, end to end through the real screens and the real backend: the forgot-password form, the
/// mailed link (from the backend's outbox) handed to the app's deep-link service as the desktop's handler does, the
/// new-password scene, and signing in again.
/// </summary>
public sealed class PasswordResetTests : ScratchDataTest
{
    /// <summary>
    /// The two passwords must differ, or the refusal of the old one after the reset would prove
    /// nothing.
    /// </summary>
    private const string OldPassword = "morning-call-7";
    private const string NewPassword = "evening-call-8";

    [Fact]
    public void TheMailedLinkSetsANewPasswordThatSignsInWhileTheOldOneNoLongerDoes()
    {
        var world = Launch();
        var email = world.CreateAccount(OldPassword, "Ploy Dao");
        var link = RequestReset(world, email);

        DeepLinkService.Of(world.Runtime).Deliver(link);
        var form = UntilNewPasswordForm(world);
        // An empty error shows that the link was accepted as complete; an incomplete one puts its
        // message here as soon as the form opens.
        Assert.Equal("", form.errorText.Text);
        world.TypeInto(form.passwordField, NewPassword);
        world.TypeInto(form.confirmPasswordField, NewPassword);
        world.Host.Key(Key.Enter);
        world.DriveUntil(() => form.successPopup.Visible, "the password-changed popup");
        world.Screenshot("reset-password-changed");
        world.Host.Click(form.signInButton);

        // The old password is tried first, because a successful sign-in would leave the form that
        // both attempts need.
        var login = SignIn(world, email, OldPassword);
        world.DriveUntil(() => login.errorText.Text.Length > 0, "the refused old password");
        Assert.StartsWith("Error : ", login.errorText.Text);
        Assert.Equal(SceneNames.Login, world.SceneName);
        SignIn(world, email, NewPassword);
        world.UntilMainPage();
        // The link's secrets never reach the log.
        var token = ResetLinkQuery.Parse(link);
        // Checked at the end, so the lines cover delivery, reset and both sign-ins. One line
        // holding either the token or the one-time password is enough to fail.
        Assert.DoesNotContain(world.Logs.Lines, l => l.Text.Contains(token.Token, StringComparison.Ordinal) || l.Text.Contains(token.OneTimePassword, StringComparison.Ordinal));
        Assert.Contains(world.Logs.Lines, l => l.Text == DynamicLinkInitializer.kReceivedLine);
    }

    [Fact]
    public void OfTwoResetMailsTheNewerLinkOpenedLastIsTheOneUsed()
    {
        var world = Launch();
        var email = world.CreateAccount(OldPassword, "Ploy Dao");
        var first = RequestReset(world, email);
        // Closes the popup of the first request, so that the second can go through the same form.
        world.Host.Click(world.Login.view.forgotPassword.resetPopupButton);
        var second = RequestReset(world, email);
        Assert.NotEqual(first, second);

        DeepLinkService.Of(world.Runtime).Deliver(first);
        // The first link's form has to be open before the second link arrives, so the test covers
        // a link delivered on top of that scene.
        UntilNewPasswordForm(world);
        DeepLinkService.Of(world.Runtime).Deliver(second);
        // The form of the first link already meets the wait below, which would return at once.
        // These frames give the second delivery time to take effect before the form is looked up.
        world.Host.Frames(5);
        var form = UntilNewPasswordForm(world);
        // Storage keeps one token under this key, and the later delivery must have replaced the
        // earlier one.
        Assert.Equal(ResetLinkQuery.Parse(second).Token, world.Runtime.ProtectedStorage.GetString(DynamicLinkInitializer.kTokenKey));

        world.TypeInto(form.passwordField, NewPassword);
        world.TypeInto(form.confirmPasswordField, NewPassword);
        world.Host.Click(form.submitButton);
        // Ends on success or on an error, so a refused reset fails at the next assertion with the
        // form's own message and not as a timeout.
        world.DriveUntil(() => form.successPopup.Visible || form.errorText.Text.Length > 0, "the answer to the reset");
        Assert.True(form.successPopup.Visible, form.errorText.Text);
        Assert.Equal(2, world.Logs.Lines.Count(l => l.Text == DynamicLinkInitializer.kReceivedLine));
    }

    /// <summary>
    /// The rows cover a missing token, an empty token, a missing one-time password and a link with
    /// neither. An empty value must count as missing.
    /// </summary>
    [Theory]
    [InlineData("zentra://resetpassword?otp=123456")]
    [InlineData("zentra://resetpassword?token=&otp=123456")]
    [InlineData("zentra://resetpassword?token=abc")]
    [InlineData("zentra://resetpassword")]
    public void ALinkWithoutTokenOrOneTimePasswordSaysItIsIncompleteAndSendsNothing(string link)
    {
        var world = Launch();
        world.UntilForm();
        DeepLinkService.Of(world.Runtime).Deliver(link);
        var form = UntilNewPasswordForm(world);
        var incomplete = Texts.Of(world.Runtime)[TextKey.ResetLinkIncomplete];
        Assert.Equal(incomplete, form.errorText.Text);

        // The passwords are valid and equal, so the incomplete link is the only thing left that
        // can stop the submit.
        world.TypeInto(form.passwordField, NewPassword);
        world.TypeInto(form.confirmPasswordField, NewPassword);
        world.Host.Click(form.submitButton);
        // Gives a wrongly sent request time to show itself; the same message, no loading screen
        // and no failure line in the log then show that none went out.
        world.Host.Frames(20);
        Assert.Equal(incomplete, form.errorText.Text);
        Assert.False(form.loadingScreen.Visible);
        Assert.DoesNotContain(world.Logs.Lines, l => l.Text.StartsWith("failed to set new password", StringComparison.Ordinal));
    }

    [Fact]
    public void ALinkThatComesDuringAnAlarmCallWaitsUntilTheCallIsOver()
    {
        var world = Launch();
        world.UntilForm();
        // The call scene is loaded directly, so no alarm has to be set and no clock moved.
        world.Runtime.Scenes.Load(SceneNames.AlarmCall);
        world.DriveUntil(() => world.SceneName == SceneNames.AlarmCall, "the call");
        DeepLinkService.Of(world.Runtime).Deliver("zentra://resetpassword?token=abc&otp=123456");
        world.Host.Frames(10);
        Assert.Equal(SceneNames.AlarmCall, world.SceneName);
        // The token is stored while the call is still on screen: only opening the form is put off,
        // not receiving the link.
        Assert.Equal("abc", world.Runtime.ProtectedStorage.GetString(DynamicLinkInitializer.kTokenKey));

        // Leaving the call is enough to open the form. The link is not delivered a second time.
        world.Runtime.Scenes.Load(SceneNames.Login);
        UntilNewPasswordForm(world);
    }

    /// <summary>
    /// The first pair has seven characters on both sides and differs only in the last, so length
    /// cannot be the cause. The second pair matches at six, one too few. Two empty fields also
    /// match, and are reported as too short.
    /// </summary>
    [Theory]
    [InlineData("seven77", "seven78", AccountFormRules.PasswordNotMatch)]
    [InlineData("six666", "six666", AccountFormRules.TooShortPassword)]
    [InlineData("", "", AccountFormRules.TooShortPassword)]
    public void TheNewPasswordFormChecksBeforeAnyRequest(string password, string confirm, string expected)
    {
        var world = Launch();
        world.UntilForm();
        DeepLinkService.Of(world.Runtime).Deliver("zentra://resetpassword?token=abc&otp=123456");
        var form = UntilNewPasswordForm(world);
        form.passwordField.Text = password;
        form.confirmPasswordField.Text = confirm;
        world.Host.Click(form.submitButton);
        // Asserted without driving frames, so the check has to finish within the click.
        Assert.Equal(expected, form.errorText.Text);
        Assert.False(form.loadingScreen.Visible);
    }

    [Fact]
    public void AnAddressWithoutAtNeverReachesTheServiceAndAnUnknownOneShowsTheServicesError()
    {
        var world = Launch();
        var login = world.UntilForm();
        world.Host.Click(login.view.forgotPasswordButton);
        var forgot = login.view.forgotPassword;
        Assert.True(forgot.Visible);
        world.TypeInto(forgot.mailField, "no-at-sign");
        world.Host.Click(forgot.submitButton);
        Assert.Equal(ForgotPasswordControl.kInvalidFormat, forgot.showError.Text);
        // No mail file exists, because the address was turned away before any request. Files also
        // gives an empty set when the outbox folder has not been created.
        Assert.Empty(ResetMail.Files(world.Backend));
        world.Screenshot("forgot-password-invalid");

        forgot.mailField.Text = "nobody-here@example.com";
        world.Host.Click(forgot.submitButton);
        // The message of the first attempt may still be on screen, so waiting for any text could
        // end too early. The wait needs a different text and the loading indicator gone.
        world.DriveUntil(() => forgot.showError.Text != ForgotPasswordControl.kInvalidFormat && !forgot.loading.Visible, "the service's answer");
        Assert.NotEmpty(forgot.showError.Text);
        Assert.False(forgot.resetPopup.Visible);
        Assert.Contains(world.Logs.Lines, l => l.Text.StartsWith("failed to request forgetting password due to error: ", StringComparison.Ordinal));
        world.Host.Key(Key.Escape);
        Assert.False(forgot.Visible);
    }

    // The forgot-password form of the sign-in screen, as a user fills it; the link of the mail it made.
    private static string RequestReset(StartupWorld world, string email)
    {
        // A second request finds the sign-in screen already open with its startup ended, and uses
        // it as it is. Otherwise the form is waited for first.
        var login = world.SceneName == SceneNames.Login && world.Login.LastEnd is not null ? world.Login : world.UntilForm();
        // Taken before the submit, because NewLink finds the mail by difference: with one file
        // before and two after, exactly one is new. Taken later, it could already include the new
        // mail.
        var before = ResetMail.Files(world.Backend);
        world.Host.Click(login.view.forgotPasswordButton);
        var forgot = login.view.forgotPassword;
        // A repeated request may find the earlier address here, so the field is emptied before
        // typing.
        forgot.mailField.Text = "";
        world.TypeInto(forgot.mailField, email);
        world.Host.Click(forgot.submitButton);
        // Either outcome ends the wait, and an error text becomes the failure message of the
        // assertion below.
        world.DriveUntil(() => forgot.resetPopup.Visible || forgot.showError.Text.Length > 0, "the reset mail");
        Assert.True(forgot.resetPopup.Visible, forgot.showError.Text);
        Assert.Contains(world.Logs.Lines, l => l.Text == "success...");
        world.Screenshot("forgot-password-sent");
        return ResetMail.NewLink(world.Backend, before);
    }

    private static SetNewPasswordControl UntilNewPasswordForm(StartupWorld world)
    {
        world.DriveUntil(() => world.SceneName == SceneNames.SetNewPassword && world.Runtime.Scenes.Find<SetNewPasswordControl>() is not null, "the new-password form");
        return world.Runtime.Scenes.Find<SetNewPasswordControl>()!;
    }

    /// <summary>
    /// Presses Enter and returns without waiting, since one caller expects an error and the other
    /// the main page.
    /// </summary>
    private static LoginControl SignIn(StartupWorld world, string email, string password)
    {
        var login = world.UntilForm();
        // The error of an earlier attempt is cleared, so a text seen afterwards belongs to this
        // one.
        login.errorText.Text = "";
        login.userField.Text = "";
        login.passwordField.Text = "";
        world.TypeInto(login.userField, email);
        world.TypeInto(login.passwordField, password);
        world.Host.Key(Key.Enter);
        return login;
    }

    private StartupWorld Launch()
    {
        var backend = new TestBackend(start: true);
        mOwned.Add(backend);
        var world = new StartupWorld(backend, mData);
        mOwned.Add(world);
        // Set before Launch, so that the start already finds the tutorial marked as played.
        world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        return world.Launch();
    }
}
