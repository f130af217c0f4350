using Zentra.App.Alarms;
using Zentra.App.Screens.Account;
using Zentra.App.Screens.Shell;
using Zentra.App.Screens.Themes;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens;

/// <summary>Registers the scenes of the startup and account screens with the runtime.</summary>
public static class AppScenes
{
    /// <summary>
    /// The splash, the sign-in screen, the tutorial and the main page. A scene another part of the app registers
    /// already (a real tutorial, say) is left as it is.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        // Before any screen is built: screens take their colours from the theme it chooses.
        if (runtime.Scenes.Find(ThemeManager.ObjectName) is null) runtime.Scenes.KeepAlive(new ThemeManager());
        runtime.Scenes.Register(SceneNames.Splash, scene => BuildSplash(runtime, scene));
        runtime.Scenes.Register(SceneNames.Login, scene => scene.Root.Add(new LoginControl()));
        if (!runtime.Scenes.IsRegistered(SceneNames.Tutorial)) runtime.Scenes.Register(SceneNames.Tutorial, TutorialScene.Build);
        runtime.Scenes.Register(SceneNames.MainPage, scene =>
        {
            scene.Root.Add(new MainPageControl());
            // The first in-app alarm watch moves to the survivors; later ones go away by themselves.
            scene.Root.Add(new AlarmChecker());
        });
        AccountScenes.Register(runtime);
    }

    /// <summary>
    /// The splash; it leaves once the host says the service client exists (<see cref="AppServices.ServiceReady"/>), or at
    /// once when the sign-in screen will open the main page from the kept state.
    /// </summary>
    private static void BuildSplash(Runtime runtime, Scene scene)
    {
        scene.Root.Add(new Backdrop());
        var image = scene.Root.Add(new Image(name: "SplashImage") { PreserveAspect = true }.Center(SplashFrames.Size, SplashFrames.Size));
        var chime = SplashChime.Create();
        scene.Root.Add(new SplashPlayer(image, SplashFrames.Create())
        {
            startSound = () => runtime.Audio.PlayOneShot(chime, 0.8f),
            // The main page drawn from the kept state needs no service: the start behind it waits for the client.
            canLeave = () => Startup.StartupRefresh.CanOpenBeforeTheService(runtime) || AppServices.Of(runtime).ServiceReady(),
        });
    }
}
