/*
 * Signs in through the real login form, once as a guest and once with an account, and checks what
 * stands between the sign-out entry and the login form. The guest must pass a popup, and both ways
 * of closing it have to leave scene, user, token and guest flag as they were. Launch prepares
 * backend and world and hands both to mOwned, and SignOutFromTheMenu repeats the menu path for
 * each attempt.
 */
using Zentra.App.Tests.Fixtures;
using Zentra.App.Screens;
using Zentra.App.Service;
using Zentra.Engine.Input;

namespace Zentra.App.Tests.Screens;

/// <summary>
/// A guest account cannot be got back once its session ends, so the main page warns a guest before signing out;
/// driven through the real screens against the real backend.
/// </summary>
public sealed class GuestSignOutTests : ScratchDataTest
{
    private const string Password = "morning-call-7";

    [Fact]
    public void AGuestIsWarnedCancelOrEscapeKeepsTheSessionAndOnlyConfirmingSignsOut()
    {
        var world = Launch();
        var login = world.UntilForm();
        world.Host.Click(login.guestLoginButton);
        world.Host.Click(login.guestConfirmToggle);
        world.Host.Click(login.view.guestConfirmButton);
        var main = world.UntilMainPage();
        var guest = XUser.CurrentUser!.username;
        // Kept to compare after the cancelled attempts: an unchanged token shows that the session
        // was neither ended nor replaced.
        var session = world.Runtime.ProtectedStorage.GetString(PrefKeys.currentSessionToken);
        // A guest is offered the link in place of the sign-out button; the side menu still signs out.
        Assert.True(main.btnLinkAccount.Visible);
        Assert.False(main.logoutButton.Visible);

        SignOutFromTheMenu(world, main);
        Assert.True(main.guestSignOutPopup.Visible);
        Assert.Contains("lost for good", MainPageControl.kGuestSignOutBody);
        world.Screenshot("main-page-guest-sign-out");

        world.Host.Click(main.guestSignOutCancelButton);
        Assert.False(main.guestSignOutPopup.Visible);
        SignOutFromTheMenu(world, main);
        world.Host.Key(Key.Escape);
        Assert.False(main.guestSignOutPopup.Visible);
        // Gives a sign-out wrongly started by Escape time to leave the page before the scene is
        // checked.
        world.Host.Frames(20);
        Assert.Equal(SceneNames.MainPage, world.SceneName);
        Assert.Equal(guest, XUser.CurrentUser?.username);
        Assert.Equal(session, world.Runtime.ProtectedStorage.GetString(PrefKeys.currentSessionToken));
        Assert.Equal(1, world.Runtime.Preferences.GetInt(PrefKeys.isGuest));

        SignOutFromTheMenu(world, main);
        world.Host.Click(main.guestSignOutConfirmButton);
        world.UntilForm();
        // The flag was 1 while the guest was signed in, so the 0 here comes from the confirmed
        // sign-out.
        Assert.Equal(0, world.Runtime.Preferences.GetInt(PrefKeys.isGuest));
    }

    [Fact]
    public void AnAccountWithASignInOfItsOwnSignsOutWithoutTheWarning()
    {
        var world = Launch();
        var email = world.CreateAccount(Password, "Ploy Dao");
        var login = world.UntilForm();
        world.TypeInto(login.userField, email);
        world.TypeInto(login.passwordField, Password);
        world.Host.Key(Key.Enter);
        var main = world.UntilMainPage();

        // This account uses the page's own sign-out button, which is hidden for a guest.
        world.Host.Click(main.logoutButton);

        Assert.False(main.guestSignOutPopup.Visible);
        world.UntilForm();
    }

    private static void SignOutFromTheMenu(StartupWorld world, MainPageControl main)
    {
        // The menu must be opened first, and the 30 frames let it finish moving before the click.
        main.sideMenu.ShowMenu();
        world.Host.Frames(30);
        // The button's name is built from the text of the current language, so the lookup holds in
        // any language. Single throws if there is no such entry or more than one.
        world.Host.Click(main.sideMenu.entryButtons.Single(b => b.Name == "menu_" + Zentra.App.Screens.Text.Texts.Current[Zentra.App.Screens.Text.TextKey.SignOut]));
        world.Host.Frames(30);
    }

    private StartupWorld Launch()
    {
        var backend = new TestBackend(start: true);
        mOwned.Add(backend);
        var world = new StartupWorld(backend, mData);
        mOwned.Add(world);
        // Set before Launch, so that the start goes to the login form and not to the tutorial.
        world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        return world.Launch();
    }
}
