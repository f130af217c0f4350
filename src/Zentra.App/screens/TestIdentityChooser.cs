/*
 * Shows a dialog over the current scene and awaits the identity picked in it; with no current
 * scene the answer is null at once.
 */
using Zentra.App.Service.Providers;
using Zentra.Engine;

namespace Zentra.App.Screens;

/// <summary>Chooses test identities with <see cref="TestIdentityDialog"/> over the current scene. Frame thread only.</summary>
public sealed class TestIdentityChooser : ITestIdentityChooser
{
    public async Task<TestIdentity?> Choose(string provider, CancellationToken cancellation)
    {
        var runtime = Runtime.Current;
        if (runtime.Scenes.Current is not { } scene) return null;
        var known = TestIdentityStore.ForCurrentRuntime().All(provider);
        var dialog = scene.Root.Add(new TestIdentityDialog(provider, known));
        dialog.BringToFront();
        // Cancellation can come from another thread, so the destroy is posted to the loop; the
        // unload then completes the choice with null.
        using var stop = cancellation.Register(() => runtime.Loop.Post(dialog.Destroy));
        return await dialog.Choice;
    }
}
