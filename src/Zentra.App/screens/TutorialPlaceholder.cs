using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens;

/// <summary>
/// The first-run page "1_4Tutorial" until the tutorial slides exist: a short welcome whose button marks the
/// tutorial as seen and returns to the sign-in screen. Frame thread only.
/// </summary>
public static class TutorialPlaceholder
{
    public const string StartButtonName = "tutorialStartButton";

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        var t = Texts.Current;
        root.Add(new Backdrop());
        root.Add(new Image(SplashFrames.Create(1)[0], "TutorialIcon") { PreserveAspect = true }.Center(360, 360, 0.5f, 0.3f));
        root.Add(Ui.Text(t[TextKey.TutorialTitle], "TutorialTitle", 84, AppLook.Text, bold: true).Center(1000, 130, 0.5f, 0.3f, 0, 290));
        root.Add(Ui.Text(t[TextKey.TutorialBody], "TutorialBody", 46, AppLook.TextMuted, wrap: true).Center(880, 260, 0.5f, 0.3f, 0, 480));
        var start = root.Add(Ui.PrimaryButton(t[TextKey.GetStarted], StartButtonName).Center(640, 130, 0.5f, 1, 0, -260));
        start.Clicked += () =>
        {
            Runtime.Current.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
            Runtime.Current.Scenes.Load(SceneNames.Login);
        };
    }
}
