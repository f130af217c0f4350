/*
 * Thrown by SceneManager's Load and LoadNow before any state changes.
 */
namespace Zentra.Engine;

public sealed class SceneNotRegisteredException(string sceneName)
    : InvalidOperationException($"Scene \"{sceneName}\" is not registered.")
{
    public string SceneName { get; } = sceneName;
}
