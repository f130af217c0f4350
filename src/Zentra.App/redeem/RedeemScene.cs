using Zentra.App.Screens;
using Zentra.Engine;

namespace Zentra.App.Redeem;

/// <summary>The redeem scene "4_3GachaByRedeem".</summary>
public static class RedeemScene
{
    /// <summary>Registers "4_3GachaByRedeem" with the app's own service, profile holder and cameras.</summary>
    public static void Register(Runtime runtime) => Register(runtime, RedeemContext.Default);

    /// <summary>Registers "4_3GachaByRedeem" working with <paramref name="context"/>.</summary>
    public static void Register(Runtime runtime, RedeemContext context)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(SceneNames.GachaByRedeem, scene => Build(scene, context));
    }

    public static RedeemManager Build(Scene scene, RedeemContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Root.Add(new Backdrop());
        return scene.Root.Add(new RedeemManager(context));
    }
}
