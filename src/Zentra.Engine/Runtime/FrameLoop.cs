using System.Collections.Concurrent;

namespace Zentra.Engine;

/// <summary>
/// The frame loop: one frame thread runs posted work, timers, conditions and the scene update, frame after frame.
/// Work may be posted from any thread; everything else must be called on the frame thread.
/// </summary>
public sealed class FrameLoop
{
    // A continuation may post another; a bound keeps one frame from spinning forever on a busy chain.
    private const int MaxPostedPerFrame = 100_000;

    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly PriorityQueue<Timer, (DateTimeOffset Due, long Seq)> _timers = new();
    private readonly List<Condition> _conditions = [];
    private long _timerSeq;
    private int _frameThreadId;
    private DateTimeOffset _lastFrame;

    public FrameLoop(IClock clock)
    {
        Clock = clock;
        Context = new FrameThreadContext(this);
        _lastFrame = clock.UtcNow;
    }

    public IClock Clock { get; }

    public FrameThreadContext Context { get; }

    /// <summary>Number of frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Time between the start of the previous frame and this one.</summary>
    public TimeSpan DeltaTime { get; private set; }

    /// <summary>Called once per frame after posted work and timers; the scene update hangs here.</summary>
    public event Action<TimeSpan>? Updating;

    /// <summary>True on the thread that runs the frames (any thread before the first frame).</summary>
    public bool IsFrameThread => _frameThreadId == 0 || _frameThreadId == Environment.CurrentManagedThreadId;

    /// <summary>Queues work for the frame thread. Thread-safe.</summary>
    public void Post(Action work) => _posted.Enqueue(work);

    /// <summary>Completes after <paramref name="delay"/> of loop time, on the frame thread.</summary>
    public Task Delay(TimeSpan delay, CancellationToken cancellation = default)
    {
        var timer = new Timer(cancellation);
        if (cancellation.IsCancellationRequested)
        {
            timer.Source.TrySetCanceled(cancellation);
            return timer.Source.Task;
        }
        var due = Clock.UtcNow + (delay < TimeSpan.Zero ? TimeSpan.Zero : delay);
        Post(() => _timers.Enqueue(timer, (due, Interlocked.Increment(ref _timerSeq))));
        return timer.Source.Task;
    }

    /// <summary>Completes on the first frame on which <paramref name="condition"/> is true (checked on the frame thread).</summary>
    public Task WaitUntil(Func<bool> condition, CancellationToken cancellation = default)
    {
        var wait = new Condition(condition, cancellation);
        if (cancellation.IsCancellationRequested) wait.Source.TrySetCanceled(cancellation);
        else Post(() => _conditions.Add(wait));
        return wait.Source.Task;
    }

    /// <summary>Waits one frame.</summary>
    public Task NextFrame(CancellationToken cancellation = default)
    {
        var target = FrameCount + 1;
        return WaitUntil(() => FrameCount >= target, cancellation);
    }

    /// <summary>Runs one frame on the calling thread, which becomes the frame thread.</summary>
    public void RunFrame()
    {
        _frameThreadId = Environment.CurrentManagedThreadId;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            var now = Clock.UtcNow;
            DeltaTime = now - _lastFrame;
            _lastFrame = now;
            FrameCount++;
            DrainPosted();
            FireTimers(now);
            CheckConditions();
            DrainPosted();
            Updating?.Invoke(DeltaTime);
            DrainPosted();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs <paramref name="action"/> on the frame thread right now if called there, otherwise on the next frame.</summary>
    public void RunOnFrameThread(Action action)
    {
        if (IsFrameThread && SynchronizationContext.Current == Context) action();
        else Post(action);
    }

    /// <summary>True while work, timers or conditions are pending.</summary>
    public bool HasPendingWork => !_posted.IsEmpty || _timers.Count > 0 || _conditions.Count > 0;

    /// <summary>When the next timer is due, for hosts that sleep between frames.</summary>
    public DateTimeOffset? NextTimerDue => _timers.TryPeek(out _, out var key) ? key.Due : null;

    private void DrainPosted()
    {
        for (var i = 0; i < MaxPostedPerFrame && _posted.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void FireTimers(DateTimeOffset now)
    {
        while (_timers.TryPeek(out var timer, out var key) && key.Due <= now)
        {
            _timers.Dequeue();
            timer.Complete();
            DrainPosted();
        }
    }

    private void CheckConditions()
    {
        for (var i = _conditions.Count - 1; i >= 0; i--)
        {
            var wait = _conditions[i];
            bool done;
            try
            {
                done = wait.Poll();
            }
            catch (Exception e)
            {
                wait.Source.TrySetException(e);
                done = true;
            }
            if (done) _conditions.RemoveAt(i);
        }
    }

    private sealed class Timer
    {
        private readonly CancellationTokenRegistration _registration;

        public Timer(CancellationToken cancellation)
        {
            if (cancellation.CanBeCanceled)
                _registration = cancellation.Register(() => Source.TrySetCanceled(cancellation));
        }

        public TaskCompletionSource Source { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Complete()
        {
            _registration.Dispose();
            Source.TrySetResult();
        }
    }

    private sealed class Condition(Func<bool> test, CancellationToken cancellation)
    {
        public TaskCompletionSource Source { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public bool Poll()
        {
            if (cancellation.IsCancellationRequested)
            {
                Source.TrySetCanceled(cancellation);
                return true;
            }
            if (!test()) return false;
            Source.TrySetResult();
            return true;
        }
    }
}
