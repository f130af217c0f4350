using Zentra.App.Screens;
using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>The alarm pages' scene: the alarm list with its setup screen.</summary>
public static class AlarmPagesScene
{
    /// <summary>Registers the alarm list scene with the runtime.</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(SceneNames.AlarmList, scene => Build(scene));
    }

    public static AlarmListControl Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Root.Add(new Backdrop());
        return scene.Root.Add(new AlarmListControl());
    }
}
