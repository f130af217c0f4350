using Zentra.App.Platform.Share;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.Input;

namespace Zentra.App.Gallery;

/// <summary>The gallery scene, opened from the main page and the side menu.</summary>
public static class GalleryScene
{
    /// <summary>Registers the gallery with the app's own service, profile holder and desktop share.</summary>
    public static void Register(Runtime runtime) => Register(runtime, GalleryContext.Default);

    /// <summary>Registers the gallery working with <paramref name="context"/>.</summary>
    public static void Register(Runtime runtime, GalleryContext context)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(context);
        runtime.Scenes.Register(SceneNames.Gallery, scene => Build(runtime, scene, context));
    }

    public static GalleryControl Build(Runtime runtime, Scene scene, GalleryContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Root.Add(new Backdrop());
        var share = context.Share?.Invoke() ?? new DesktopShare(InputSystem.For(runtime).Clipboard);
        return scene.Root.Add(new GalleryControl(context, share));
    }
}
