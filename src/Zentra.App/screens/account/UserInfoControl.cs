using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Draw;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Account;

/// <summary>
/// Who is signed in and their gems, as a small bar: "Guest" for a guest account, otherwise the profile's name; the gem
/// count, or "Unknown" offline. Without a profile there is nobody to show, so the sign-in screen opens. Frame thread only.
/// </summary>
public sealed class UserInfoControl : Panel
{
    public readonly Panel profileImg;
    public readonly Label refText;
    public readonly Label usernameLabel;
    public readonly Label gemLabel;

    /// <summary>The profile shown; from the profile holder when the widget loads.</summary>
    public LumoUserProfile? profile;

    public UserInfoControl() : base(AppLook.Card, nameof(UserInfoControl))
    {
        CornerRadius = 40;
        profileImg = Add(new Panel(AppLook.Accent, "profileImg") { CornerRadius = 40 }.Place(20, 10, 80, 80));
        refText = profileImg.Add(Ui.Text("", "refText", 44, AppLook.Text, bold: true).Stretch());
        usernameLabel = Add(Ui.Text("", "usernameLabel", 42, AppLook.Text, bold: true, align: HorizontalAlignment.Left).Place(120, 10, 560, 80));
        usernameLabel.ShrinkToFit = true;
        usernameLabel.MinFontSize = 30;
        Add(new GemIcon().Place(700, 20, 60, 60));
        gemLabel = Add(Ui.Text("", "gemLabel", 42, AppLook.Text, bold: true, align: HorizontalAlignment.Left).Place(770, 10, 200, 80));
        gemLabel.ShrinkToFit = true;
    }

    protected override void OnLoad()
    {
        base.OnLoad();
        var runtime = Runtime!;
        if (runtime.Scenes.Find(ProfileHolder.ObjectName) is not ProfileHolder { profile: { } held })
        {
            Log.Info("[UserInfoControl] no profile; back to the sign-in screen");
            runtime.Scenes.Load(SceneNames.Login);
            return;
        }
        profile = held;
        var prefs = runtime.Preferences;
        usernameLabel.Text = prefs.GetInt(PrefKeys.isGuest) == 1 ? MainPageText.Guest : held.name;
        gemLabel.Text = MainPageText.Gems(prefs.GetInt(PrefKeys.isOffline), held);
        refText.Text = MainPageText.Initial(usernameLabel.Text);
    }
}
