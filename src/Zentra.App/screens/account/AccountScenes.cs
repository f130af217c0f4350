using Zentra.Engine;

namespace Zentra.App.Screens.Account;

/// <summary>Registers the account scenes and the receiver of password-reset links, which must exist before a link comes.</summary>
public static class AccountScenes
{
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(SceneNames.LinkAccount, scene => scene.Root.Add(new LinkAccountControl()));
        runtime.Scenes.Register(SceneNames.SetNewPassword, scene => scene.Root.Add(new SetNewPasswordControl()));
        DynamicLinkInitializer.Ensure(runtime);
    }
}
