/*
 * Checks how scene changes affect nodes and the asynchronous steps they start. Scenes are
 * registered by name with a callback that fills them; LoadNow switches at once, while Load only
 * requests the switch and a later frame applies it. That is why the tests pulse the runtime after
 * Load before they look at the result. Nodes passed to KeepAlive stay, with their steps, when the
 * scene goes.
 */
using Zentra.Engine;

namespace Zentra.Engine.Tests.Core;

public sealed class SceneTests
{
    [Fact]
    public void StepsOwnedByASceneAreCancelledWhenItUnloads()
    {
        using var t = new TestRuntime();
        var scenes = t.Runtime.Scenes;
        Task? step = null;
        var reachedEnd = false;
        scenes.Register("a", s => s.Root.Add(new StepStarter(async (loop, ct) =>
        {
            // Shorter than the ten minutes pulsed after the unload, so a step that was not
            // cancelled would reach its end and set the flag.
            await loop.Delay(TimeSpan.FromMinutes(5), ct);
            reachedEnd = true;
        }, task => step = task)));
        scenes.Register("b", _ => { });

        scenes.LoadNow("a");
        t.Runtime.Pulse(TimeSpan.FromSeconds(1));
        Assert.NotNull(step);
        Assert.False(step!.IsCompleted);

        scenes.Load("b");
        t.Runtime.Pulse(TimeSpan.FromMinutes(10));

        Assert.True(step.IsCanceled);
        Assert.False(reachedEnd);
    }

    [Fact]
    public void SurvivorsOutliveASceneLoadAndKeepTheirSteps()
    {
        using var t = new TestRuntime();
        var scenes = t.Runtime.Scenes;
        var ticks = 0;
        scenes.Register("a", s => s.Root.Add(new Node("scene-object")));
        scenes.Register("b", _ => { });
        scenes.LoadNow("a");

        var dispatcher = scenes.KeepAlive(new Node("__dispatcher__"));
        var step = dispatcher.StartStep(async ct =>
        {
            // Has no end of its own; only cancellation of the token, through Delay, stops it.
            while (true)
            {
                await t.Runtime.Loop.Delay(TimeSpan.FromSeconds(1), ct);
                ticks++;
            }
        });

        scenes.Load("b");
        t.Runtime.Pulse(TimeSpan.FromSeconds(5));

        Assert.Same(dispatcher, scenes.Find("__dispatcher__"));
        Assert.Null(scenes.Find("scene-object"));
        Assert.False(step.IsCompleted);
        // Five seconds of one-second delays give about 5 ticks; the range leaves one either way
        // for where the frames fall.
        Assert.InRange(ticks, 4, 6);
    }

    [Fact]
    public void AnObjectMovedFromTheSceneToTheSurvivorsKeepsRunning()
    {
        using var t = new TestRuntime();
        var scenes = t.Runtime.Scenes;
        Node? holder = null;
        scenes.Register("a", s => holder = s.Root.Add(new Node("ProfileHolder")));
        scenes.Register("b", _ => { });
        scenes.LoadNow("a");
        // Started while the node still belongs to the scene, so the move must carry a running step
        // along.
        var step = holder!.StartStep(ct => t.Runtime.Loop.Delay(TimeSpan.FromHours(1), ct));

        scenes.KeepAlive(holder);
        scenes.Load("b");
        t.Runtime.Pulse(TimeSpan.FromSeconds(2));

        Assert.False(holder.Lifetime.IsCancellationRequested);
        Assert.False(step.IsCompleted);
    }

    [Fact]
    public void MisuseFailsWithNamedErrors()
    {
        using var t = new TestRuntime();
        var scenes = t.Runtime.Scenes;
        // The unknown name fails in the call itself, not on the later frame that would apply the
        // load.
        Assert.Throws<SceneNotRegisteredException>(() => scenes.Load("9_9Nowhere"));
        scenes.KeepAlive(new Node("__XSystemDispatcher__"));
        // This is a different node object, so it is the name that collides.
        Assert.Throws<DuplicateSurvivorException>(() => scenes.KeepAlive(new Node("__XSystemDispatcher__")));
    }

    [Fact]
    public void ALoadRequestedDuringAFrameAppliesOnTheNextFrame()
    {
        using var t = new TestRuntime();
        var scenes = t.Runtime.Scenes;
        scenes.Register("a", _ => { });
        scenes.Register("b", _ => { });
        scenes.LoadNow("a");
        scenes.Load("b");
        Assert.Equal("a", scenes.Current!.Name);
        t.Runtime.Loop.RunFrame();
        Assert.Equal("b", scenes.Current!.Name);
    }

    /// <summary>
    /// Starts the given body as a step of this node when the node loads, and hands the task out so
    /// the test can inspect it after the unload.
    /// </summary>
    private sealed class StepStarter(Func<FrameLoop, CancellationToken, Task> body, Action<Task> started) : Node("starter")
    {
        protected override void OnLoad() => started(StartStep(ct => body(Runtime!.Loop, ct)));
    }
}
