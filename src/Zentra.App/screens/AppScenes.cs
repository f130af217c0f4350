using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens;

/// <summary>Registers every scene of the app with the runtime.</summary>
public static class AppScenes
{
    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(SceneNames.Splash, BuildSplash);
        runtime.Scenes.Register(SceneNames.Login, LoginPlaceholder.Build);
    }

    private static void BuildSplash(Scene scene)
    {
        scene.Root.Add(new Backdrop());
        var image = scene.Root.Add(new Image(name: "SplashImage") { PreserveAspect = true }.Center(SplashFrames.Size, SplashFrames.Size));
        var chime = SplashChime.Create();
        scene.Root.Add(new SplashPlayer(image, SplashFrames.Create())
        {
            startSound = () => Runtime.Current.Audio.PlayOneShot(chime, 0.8f),
        });
    }
}
