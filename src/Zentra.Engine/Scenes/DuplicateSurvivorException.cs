/*
 * Thrown by SceneManager.KeepAlive before a second survivor of that name joins.
 */
namespace Zentra.Engine;

public sealed class DuplicateSurvivorException(string name)
    : InvalidOperationException($"An object named \"{name}\" already survives scene loads.")
{
    public string SurvivorName { get; } = name;
}
