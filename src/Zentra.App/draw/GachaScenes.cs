using Zentra.App.Screens;
using Zentra.Engine;

namespace Zentra.App.Draw;

/// <summary>The draw scenes: the prize-box catalogue, the draw scene "4_1GachaMain" and the draw history.</summary>
public static class GachaScenes
{
    /// <summary>Registers the three scenes with the app's own service and profile holder.</summary>
    public static void Register(Runtime runtime) => Register(runtime, GachaContext.Default);

    public static void Register(Runtime runtime, GachaContext context)
    {
        runtime.Scenes.Register(SceneNames.GachaList, scene =>
        {
            scene.Root.Add(new Backdrop());
            scene.Root.Add(new GachaListControl(context));
        });
        runtime.Scenes.Register(SceneNames.GachaMain, scene =>
        {
            scene.Root.Add(new Backdrop());
            scene.Root.Add(new GachaBoxGroupControl(context));
        });
        runtime.Scenes.Register(SceneNames.DrawHistory, scene =>
        {
            scene.Root.Add(new Backdrop());
            scene.Root.Add(new DrawHistoryControl(context));
        });
    }
}
