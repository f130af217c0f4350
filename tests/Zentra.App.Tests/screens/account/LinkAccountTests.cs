/*
 * Drives the conversion of a guest into a full account and checks that the profile id survives it.
 * Each test starts a backend and an app through Launch, and OpenLinkPage then signs in as a guest,
 * records the profile id and opens the link page. From there a test fills in the form or queues an
 * identity and clicks a button. The two success paths end in UntilFullAccount, then sign out and
 * back in to prove that the new credentials reach the same account.
 */
using Zentra.App.Tests.Fixtures;
using Zentra.App.Screens;
using Zentra.App.Screens.Account;
using Zentra.App.Service;
using Zentra.App.Service.Providers;

namespace Zentra.App.Tests.Screens.Account;

/// <summary>
/// A guest becomes a full account through the link-account scene, driven through the real screens against the real
/// backend: by registering an e-mail, or by each development identity provider; the main page then shows the sign-out.
/// </summary>
public sealed class LinkAccountTests : ScratchDataTest
{
    /// <summary>
    /// Fourteen characters, well clear of the length check, which refuses six.
    /// </summary>
    private const string Password = "morning-call-7";

    [Fact]
    public void AGuestLinkedByRegistrationSignsInWithTheNewEmailAndKeepsTheGuestsProfile()
    {
        var world = Launch();
        var page = OpenLinkPage(world, out var guestProfileId);
        var email = "linked" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        world.TypeInto(page.regisUserField, email);
        world.TypeInto(page.regisPasswordField, Password);
        world.TypeInto(page.regisConfirmPasswordField, Password);
        world.TypeInto(page.regisNameField, "Ploy");
        world.TypeInto(page.regisSurnameField, "Dao");
        world.Host.Click(page.linkByCreateAccountButton);

        var main = UntilFullAccount(world);
        // The same id as before the link means that the guest's own profile was converted; a newly
        // made one would carry another id.
        Assert.Equal(guestProfileId, main.Runtime!.Scenes.Find<LumoReminderServer.Models.ProfileHolder>()!.profile!.id);
        Assert.Equal(email, XUser.CurrentUser?.email);
        Assert.Contains(world.Logs.Lines, l => l.Text.StartsWith("convert succees with username: ", StringComparison.Ordinal));

        // The new e-mail and password sign in from now on.
        world.Host.Click(main.logoutButton);
        // Signing out leads back to the sign-in form, so what follows depends only on the typed
        // e-mail and password.
        var login = world.UntilForm();
        world.TypeInto(login.userField, email);
        world.TypeInto(login.passwordField, Password);
        world.Host.Key(Zentra.Engine.Input.Key.Enter);
        world.UntilMainPage();
        Assert.Equal(0, world.Runtime.Preferences.GetInt(PrefKeys.isGuest));
    }

    /// <summary>
    /// Both passwords of the first row have seven characters, so only the mismatch can be reported.
    /// The second row breaks two rules at once, which is what fixes their order. The third has a
    /// valid address and matching passwords, leaving six characters as its only error.
    /// </summary>
    [Theory]
    [InlineData("a@b.c", "1234567", "7654321", AccountFormRules.PasswordNotMatch)]
    [InlineData("no-at-sign", "123456", "123456", AccountFormRules.InvalidEmailFormat)] // the e-mail is reported before the length
    [InlineData("a@b.c", "123456", "123456", AccountFormRules.TooShortPassword)]
    public void TheRegistrationFormChecksInItsOrderBeforeAnyRequest(string email, string password, string confirm, string expected)
    {
        var world = Launch();
        var page = OpenLinkPage(world, out _);
        page.regisUserField.Text = email;
        page.regisPasswordField.Text = password;
        page.regisConfirmPasswordField.Text = confirm;
        world.Host.Click(page.linkByCreateAccountButton);
        // Read straight after the click, without driving any frames: the form has to answer within
        // the click itself. A check that moved behind a request would fail here or on the loading
        // screen below.
        Assert.Equal(expected, page.errorText.Text);
        Assert.False(page.loadingScreen.Visible);
        Assert.Equal(1, world.Runtime.Preferences.GetInt(PrefKeys.isGuest));
    }

    [Fact]
    public void AnEmailThatHasAnAccountAlreadyShowsTheServicesErrorOnThePage()
    {
        var world = Launch();
        // The account is made before the guest signs in, so its address is already taken when the
        // form is sent. The name fields stay empty, and the refusal is still expected to come from
        // the service.
        var taken = world.CreateAccount(Password, "Kan Jai");
        var page = OpenLinkPage(world, out _);
        world.TypeInto(page.regisUserField, taken);
        world.TypeInto(page.regisPasswordField, Password);
        world.TypeInto(page.regisConfirmPasswordField, Password);
        world.Host.Click(page.linkByCreateAccountButton);
        // Waits for the text and for the loading screen to go, since either alone could be seen
        // while the answer is still being handled.
        world.DriveUntil(() => page.errorText.Text.Length > 0 && !page.loadingScreen.Visible, "the service's refusal");
        Assert.StartsWith("Error : ", page.errorText.Text);
        Assert.Equal(SceneNames.LinkAccount, world.SceneName);
        Assert.Contains(world.Logs.Lines, l => l.Text.StartsWith("convert guest account with signup failed: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(DevIdentityProvider.Facebook)]
    [InlineData(DevIdentityProvider.Apple)]
    [InlineData(DevIdentityProvider.Pellix)]
    public void AGuestLinkedWithAProviderReachesTheMainPageAsAFullAccount(string provider)
    {
        var world = Launch();
        var page = OpenLinkPage(world, out var guestProfileId);
        var email = provider + Guid.NewGuid().ToString("N")[..6] + "@example.com";
        // Queued before the click, so the identity is ready when the provider's button asks for
        // one.
        world.Chooser.Answers.Enqueue(new TestIdentity(provider, "", "Nok", "Fah", email));
        // Pellix is reached through the default arm. A further provider in the rows above needs an
        // arm of its own here and in the sign-in switch below, or the test would click the Pellix
        // button for it.
        world.Host.Click(provider switch
        {
            DevIdentityProvider.Facebook => page.facebookButton,
            DevIdentityProvider.Apple => page.appleLoginButton,
            _ => page.pellixButton,
        });

        var main = UntilFullAccount(world);
        // One entry, this provider: linking asked for an identity once and asked nobody else. It
        // is checked before the second sign-in, which queues another answer.
        Assert.Equal([provider], world.Chooser.Asked);
        Assert.Equal(guestProfileId, main.Runtime!.Scenes.Find<LumoReminderServer.Models.ProfileHolder>()!.profile!.id);
        Assert.NotEmpty(world.Runtime.ProtectedStorage.GetString(PrefKeys.currentSessionToken));
        if (provider == DevIdentityProvider.Apple) Assert.Contains(world.Logs.Lines, l => l.Text == "Sign in with Apple login has completed.");
        if (provider == DevIdentityProvider.Pellix) Assert.Contains(world.Logs.Lines, l => l.Text == "Pellix link complete!");

        // The same identity now signs in to the linked account, not to a new one.
        world.Host.Click(main.logoutButton);
        var login = world.UntilForm();
        // Single throws unless the store holds exactly one identity for this provider, so it also
        // proves that linking left one behind and no duplicate.
        world.Chooser.Answers.Enqueue(TestIdentityStore.ForCurrentRuntime().All(provider).Single());
        world.Host.Click(provider switch
        {
            DevIdentityProvider.Facebook => login.view.facebookLoginButton,
            DevIdentityProvider.Apple => login.appleLoginButton,
            _ => login.view.pellixLoginButton,
        });
        world.UntilMainPage();
        // A sign-in that made a new account would also reach the main page; only the id tells the
        // two apart.
        Assert.Equal(guestProfileId, world.Runtime.Scenes.Find<LumoReminderServer.Models.ProfileHolder>()!.profile!.id);
    }

    // A guest signs in; the main page offers the link in place of the sign-out, and opens the link page.
    private static LinkAccountControl OpenLinkPage(StartupWorld world, out string guestProfileId)
    {
        // The guest button only opens a confirmation: the toggle is clicked first, then the
        // confirm button.
        var login = world.UntilForm();
        world.Host.Click(login.guestLoginButton);
        world.Host.Click(login.guestConfirmToggle);
        world.Host.Click(login.view.guestConfirmButton);
        var main = world.UntilMainPage();
        // Taken before the link page opens, as the value that callers compare with after the
        // conversion.
        guestProfileId = world.Runtime.Scenes.Find<LumoReminderServer.Models.ProfileHolder>()!.profile!.id;
        Assert.True(main.btnLinkAccount.Visible);
        Assert.False(main.logoutButton.Visible);
        world.Host.Click(main.btnLinkAccount);
        // Waits for the control as well as the scene name, which is why the lookup below can rely
        // on a result.
        world.DriveUntil(() => world.SceneName == SceneNames.LinkAccount && world.Runtime.Scenes.Find<LinkAccountControl>() is not null, "the link page");
        var page = world.Runtime.Scenes.Find<LinkAccountControl>()!;
        Assert.Equal(guestProfileId, page.currentProfile?.id);
        return page;
    }

    /// <summary>
    /// Shared end of both success paths: the guest flag is 0, the sign-out has replaced the link
    /// button and the name is no longer the guest's. Callers use the returned page to sign out.
    /// </summary>
    private static MainPageControl UntilFullAccount(StartupWorld world)
    {
        var main = world.UntilMainPage();
        Assert.Equal(0, world.Runtime.Preferences.GetInt(PrefKeys.isGuest));
        Assert.True(main.logoutButton.Visible);
        Assert.False(main.btnLinkAccount.Visible);
        Assert.NotEqual(MainPageText.Guest, main.usernameLabel.Text);
        return main;
    }

    /// <summary>
    /// The backend comes first because the world is built on it, and both go into mOwned as soon as
    /// they exist. The tutorial preference is set before Launch so that the start already finds it.
    /// </summary>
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
