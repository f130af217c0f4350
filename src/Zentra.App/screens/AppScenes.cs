using Zentra.App.Alarms;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens;

/// <summary>Registers the scenes of the startup and account screens with the runtime.</summary>
public static class AppScenes
{
    /// <summary>
    /// Whether the service client exists; the splash holds its last frame until it does (the host starts the
    /// service beside the splash). Ready at once unless the host says otherwise.
    /// </summary>
    public static Func<bool> ServiceReady { get; set; } = () => true;

    /// <summary>
    /// The splash, the sign-in screen, the tutorial and the main page. A scene another part of the app registers
    /// already (a real tutorial, say) is left as it is.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(SceneNames.Splash, BuildSplash);
        runtime.Scenes.Register(SceneNames.Login, scene => scene.Root.Add(new LoginControl()));
        if (!runtime.Scenes.IsRegistered(SceneNames.Tutorial)) runtime.Scenes.Register(SceneNames.Tutorial, TutorialPlaceholder.Build);
        runtime.Scenes.Register(SceneNames.MainPage, scene =>
        {
            scene.Root.Add(new MainPageControl());
            // The first in-app alarm watch moves to the survivors; later ones go away by themselves.
            scene.Root.Add(new AlarmChecker());
        });
    }

    private static void BuildSplash(Scene scene)
    {
        scene.Root.Add(new Backdrop());
        var image = scene.Root.Add(new Image(name: "SplashImage") { PreserveAspect = true }.Center(SplashFrames.Size, SplashFrames.Size));
        var chime = SplashChime.Create();
        scene.Root.Add(new SplashPlayer(image, SplashFrames.Create())
        {
            startSound = () => Runtime.Current.Audio.PlayOneShot(chime, 0.8f),
            canLeave = () => ServiceReady(),
        });
    }
}
