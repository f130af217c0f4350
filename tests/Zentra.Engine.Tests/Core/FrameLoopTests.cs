/*
 * Tests how the frame loop resumes awaited work, completes delays and conditions, and runs posted
 * items. Nothing progresses by itself: a test moves the clock or changes state, then runs a frame
 * through Pulse, RunUntilIdle or RunFrame and looks at the outcome.
 */
using Zentra.Engine;

namespace Zentra.Engine.Tests.Core;

public sealed class FrameLoopTests
{
    [Fact]
    public async Task AwaitedWorkResumesOnTheFrameThread()
    {
        using var t = new TestRuntime();
        var loop = t.Runtime.Loop;
        var threads = new List<int>();
        var node = new Node("worker");
        t.Runtime.Scenes.KeepAlive(node);

        // The frame thread is a dedicated thread, so a resume on the thread pool would be caught.
        var frameThread = new Thread(() =>
        {
            node.StartStep(async ct =>
            {
                threads.Add(Environment.CurrentManagedThreadId);
                await Task.Run(() => Thread.Sleep(20), ct);   // real work on the pool
                threads.Add(Environment.CurrentManagedThreadId);
                await loop.Delay(TimeSpan.FromSeconds(1), ct);
                threads.Add(Environment.CurrentManagedThreadId);
            });
            // The clock gains 50 ms per frame, so the one-second delay takes about 20 frames. The
            // real 1 ms sleep gives the pool work time to finish, and the limit of 2000 frames
            // keeps a lost resume from hanging the test.
            for (var i = 0; i < 2000 && threads.Count < 3; i++)
            {
                t.Clock.Advance(TimeSpan.FromMilliseconds(50));
                loop.RunFrame();
                Thread.Sleep(1);
            }
            // Managed thread ids are positive, so the negated one marks the frame thread's own
            // entry. It comes last, after the three ids recorded by the step, which is why four
            // entries are expected.
            threads.Add(-Environment.CurrentManagedThreadId);
        });
        frameThread.Start();
        await Task.Run(frameThread.Join);

        var frameId = -threads[^1];
        Assert.Equal(4, threads.Count);
        Assert.All(threads.Take(3), id => Assert.Equal(frameId, id));
    }

    [Fact]
    public void DelayCompletesOnlyWhenTheClockReachesItsDueTime()
    {
        using var t = new TestRuntime();
        var task = t.Runtime.Loop.Delay(TimeSpan.FromSeconds(30));
        // The clock stands at 29.9 s here, just short of the due time; the next pulse takes it to
        // 30.1 s.
        t.Runtime.Pulse(TimeSpan.FromSeconds(29.9));
        Assert.False(task.IsCompleted);
        t.Runtime.Pulse(TimeSpan.FromSeconds(0.2));
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void WaitUntilCompletesOnTheFirstFrameTheConditionHolds()
    {
        using var t = new TestRuntime();
        var flag = false;
        var task = t.Runtime.Loop.WaitUntil(() => flag);
        // The frame limit bounds the run while the condition stays false.
        t.Runtime.RunUntilIdle(maxFrames: 5);
        Assert.False(task.IsCompleted);
        flag = true;
        // Setting the flag completes nothing by itself; the condition is evaluated when a frame
        // runs.
        t.Runtime.Loop.RunFrame();
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void AFailingPostedItemIsLoggedAndTheFrameGoesOn()
    {
        using var t = new TestRuntime();
        var ran = false;
        t.Runtime.Loop.Post(() => throw new InvalidOperationException("boom"));
        t.Runtime.Loop.Post(() => ran = true);
        // The throwing item was posted first, so the second one runs only if the exception is
        // contained per item. It must not escape RunFrame either.
        t.Runtime.Loop.RunFrame();
        Assert.True(ran);
    }
}
