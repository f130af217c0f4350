using Zentra.App.Screens;
using Zentra.Engine;

namespace Zentra.App.Draw;

/// <summary>The gem shop scene "4_2BuyGem".</summary>
public static class GemShopScene
{
    /// <summary>Registers "4_2BuyGem" with the runtime, using the app's own service, store and profile holder.</summary>
    public static void Register(Runtime runtime) => Register(runtime, GemShopContext.Default);

    /// <summary>Registers "4_2BuyGem" working with <paramref name="context"/>.</summary>
    public static void Register(Runtime runtime, GemShopContext context) =>
        runtime.Scenes.Register(SceneNames.BuyGem, scene => Build(scene, context));

    public static BuyGemListControl Build(Scene scene, GemShopContext context)
    {
        scene.Root.Add(new Backdrop());
        return scene.Root.Add(new BuyGemListControl(context));
    }
}
