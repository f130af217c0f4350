using Zentra.Engine;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// Scene switching that remembers the scene it left under "previousScene", so the next screen has a way back.
/// Frame thread only.
/// </summary>
public sealed class ChangeScene : Node
{
    /// <summary>Preference: name of the scene that was left, for the way back.</summary>
    public const string PreviousSceneKey = "previousScene";

    /// <summary>The scene to load.</summary>
    public string sceneName;

    public ChangeScene(string sceneName) : base(nameof(ChangeScene)) => this.sceneName = sceneName;

    /// <summary>Stores the current scene as the previous one and loads <see cref="sceneName"/>.</summary>
    public void ChangeSceneAction() => To(Runtime!, sceneName);

    /// <summary>Loads the scene stored as the previous one (which stays stored); without one, as <see cref="ChangeSceneAction"/>.</summary>
    public void LoadPreviousScene() => Back(Runtime!, sceneName);

    /// <summary>Stores the current scene under "previousScene" and loads <paramref name="scene"/>.</summary>
    public static void To(Runtime runtime, string scene)
    {
        if (runtime.Scenes.Current is { } current) runtime.Preferences.SetString(PreviousSceneKey, current.Name);
        runtime.Scenes.Load(scene);
    }

    /// <summary>
    /// Loads the stored previous scene; without one (a fresh install) goes to <paramref name="fallback"/> as
    /// <see cref="To"/> does. A stored name this build does not know counts as none, so the way back never fails.
    /// </summary>
    public static void Back(Runtime runtime, string fallback)
    {
        var previous = runtime.Preferences.GetString(PreviousSceneKey, "");
        if (previous.Length > 0 && runtime.Scenes.IsRegistered(previous) && previous != runtime.Scenes.Current?.Name)
            runtime.Scenes.Load(previous);
        else
            To(runtime, fallback);
    }
}
