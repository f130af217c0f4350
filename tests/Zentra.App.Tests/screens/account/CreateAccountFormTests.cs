/*
 * Drives the create-account form through the real screens, once with input that is mended step by
 * step and once with an address already in use. Launch starts a backend and a world and hands both
 * to mOwned, and Open waits for a usable sign-in screen before it brings up the form. Local checks
 * are read right after the click, whereas answers from the service need frames to be driven until
 * they show.
 */
using Zentra.App.Tests.Fixtures;
using Zentra.App.Screens;
using Zentra.App.Screens.Account;
using Zentra.Engine.Input;

namespace Zentra.App.Tests.Screens.Account;

/// <summary>
/// The create-account form over the sign-in screen, driven through the real screens against the real backend: its
/// checks come in their order before any request, and the service's refusal shows on the form.
/// </summary>
public sealed class CreateAccountFormTests : ScratchDataTest
{
    private const string Password = "morning-call-7";

    [Fact]
    public void EachCheckIsReportedInItsOrderAsTheUserMendsTheFormThenTheAccountIsMade()
    {
        var world = Launch();
        var form = Open(world);
        (string Email, string Password, string Confirm, string? Error)[] steps =
        [
            ("no-at-sign", "123456", "1234567", AccountFormRules.PasswordNotMatch),
            ("no-at-sign", "123456", "123456", AccountFormRules.TooShortPassword),
            ("no-at-sign", "1234567", "1234567", AccountFormRules.InvalidEmailFormat),
            ("new" + Guid.NewGuid().ToString("N")[..8] + "@example.com", "1234567", "1234567", null),
        ];
        world.TypeInto(form.nameField, "Mali");
        world.TypeInto(form.surnameField, "Sukjai");
        // Each row mends only the fault reported before it. The first has three: unequal
        // passwords, six characters and no "@", and the mismatch is reported first. The second
        // still has six characters, which is too short; seven pass in the third, leaving the
        // address.
        foreach (var (email, password, confirm, error) in steps)
        {
            // Assigning Text replaces what the previous row left, where typing would not clear it.
            // The name fields are filled once and keep their values.
            form.userField.Text = email;
            form.passwordField.Text = password;
            form.confirmPasswordField.Text = confirm;
            world.Host.Click(form.createButton);
            if (error is null) break;
            // No frames are driven for an answer here, so the message must come from the form's
            // own check.
            Assert.Equal(error, form.errorText.Text);
            Assert.False(form.finishBox.Visible);
        }
        world.DriveUntil(() => form.finishBox.Visible, "the finish panel");
        Assert.Equal("", form.errorText.Text);
        // The logged name is the first name and the surname joined by a space.
        Assert.Contains(world.Logs.Lines, l => l.Text == "signup success with username: Mali Sukjai");
    }

    [Fact]
    public void AnEmailWithAnAccountAlreadyShowsTheServicesRefusal()
    {
        var world = Launch();
        // Made through the service client on the same backend, so the address is taken before the
        // form opens.
        var taken = world.CreateAccount(Password, "Kan Jai");
        var form = Open(world);
        world.TypeInto(form.userField, taken);
        world.TypeInto(form.passwordField, Password);
        world.TypeInto(form.confirmPasswordField, Password);
        world.Host.Key(Key.Enter);
        world.DriveUntil(() => form.errorText.Text.Length > 0, "the refusal");
        // Only the prefix is compared, as the rest is the service's wording. The form's own checks
        // share that prefix, but this input passes them: equal passwords of 14 characters and a
        // valid address.
        Assert.StartsWith("Error : ", form.errorText.Text);
        Assert.False(form.finishBox.Visible);
        // The loading screen must be gone after a refusal, or it would cover the form the user has
        // to correct.
        Assert.False(world.Login.loadingScreen.Visible);
        Assert.Contains(world.Logs.Lines, l => l.Text.StartsWith("signup failed: ", StringComparison.Ordinal));
    }

    private static CreateAccountControl Open(StartupWorld world)
    {
        var login = world.UntilForm();
        world.Host.Click(login.view.createAccountButton);
        Assert.True(login.view.createAccount.Visible);
        return login.view.createAccount;
    }

    private StartupWorld Launch()
    {
        var backend = new TestBackend(start: true);
        mOwned.Add(backend);
        var world = new StartupWorld(backend, mData);
        mOwned.Add(world);
        world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        return world.Launch();
    }
}
