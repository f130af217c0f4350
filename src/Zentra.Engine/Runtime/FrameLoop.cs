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
    // Guards the requests below and is what a waiting host sleeps on, so a post from any thread wakes it at once.
    private readonly object _wakeGate = new();
    private bool _frameRequested;
    private bool _redrawRequested = true;
    private bool _fullRedrawRequested = true;
    private DateTimeOffset? _frameRequestedAt;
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

    /// <summary>Queues work for the frame thread and wakes a host waiting for work. Thread-safe.</summary>
    public void Post(Action work)
    {
        _posted.Enqueue(work);
        lock (_wakeGate) Monitor.PulseAll(_wakeGate);
    }

    /// <summary>
    /// Asks for another frame as soon as the frame rate allows, for something that changes by itself each frame (an
    /// animation, a playing sound or video). Wakes a waiting host. Thread-safe.
    /// </summary>
    public void RequestFrame()
    {
        lock (_wakeGate)
        {
            _frameRequested = true;
            Monitor.PulseAll(_wakeGate);
        }
    }

    /// <summary>Asks for a frame at <paramref name="at"/> on the loop's clock (a caret's blink, an animation's next picture). Thread-safe.</summary>
    public void RequestFrame(DateTimeOffset at)
    {
        lock (_wakeGate)
        {
            if (_frameRequestedAt is not { } earlier || at < earlier) _frameRequestedAt = at;
            Monitor.PulseAll(_wakeGate);
        }
    }

    /// <summary>
    /// Marks the whole screen as changed: the host draws it all after the next frame, and runs that frame as soon as
    /// the frame rate allows. For changes that cannot say where they show; a widget calls <see cref="Node.Invalidate"/>
    /// instead, which redraws only the area it covers. Thread-safe.
    /// </summary>
    public void RequestRedraw() => RequestRedraw(full: true);

    /// <summary>
    /// Asks for a frame that draws what the widgets marked as changed (<see cref="Node.Invalidate"/>), or nothing when
    /// none did: input that may or may not change what is shown asks for this.
    /// </summary>
    public void RequestChangedAreaRedraw() => RequestRedraw(full: false);

    private void RequestRedraw(bool full)
    {
        lock (_wakeGate)
        {
            _redrawRequested = true;
            _fullRedrawRequested |= full;
            _frameRequested = true;
            Monitor.PulseAll(_wakeGate);
        }
    }

    /// <summary>True while a redraw is asked for and not yet taken by the host.</summary>
    public bool IsRedrawRequested
    {
        get
        {
            lock (_wakeGate) return _redrawRequested;
        }
    }

    /// <summary>Takes the redraw request: true when the screen changed since the host last drew it. Frame thread only.</summary>
    public bool TakeRedrawRequest() => TakeRedrawRequest(out _);

    /// <summary>
    /// Takes the redraw request; <paramref name="full"/> tells whether something asked for the whole screen rather
    /// than only the widgets' changed areas. Frame thread only.
    /// </summary>
    public bool TakeRedrawRequest(out bool full)
    {
        lock (_wakeGate)
        {
            var redraw = _redrawRequested;
            full = _fullRedrawRequested;
            _redrawRequested = false;
            _fullRedrawRequested = false;
            return redraw;
        }
    }

    /// <summary>
    /// True when a frame has something to do at <paramref name="now"/>: posted work, a due timer, a condition to
    /// check, a redraw or a frame asked for. Otherwise a host may wait until <see cref="NextDue"/>. Frame thread only.
    /// </summary>
    public bool IsFrameDue(DateTimeOffset now)
    {
        if (!_posted.IsEmpty || _conditions.Count > 0) return true;
        if (NextTimerDue is { } timer && timer <= now) return true;
        lock (_wakeGate) return _frameRequested || _redrawRequested || _frameRequestedAt <= now;
    }

    /// <summary>The earliest time a timer or a requested frame falls due, or null when none is waiting. Frame thread only.</summary>
    public DateTimeOffset? NextDue
    {
        get
        {
            var timer = NextTimerDue;
            DateTimeOffset? requested;
            lock (_wakeGate) requested = _frameRequestedAt;
            return timer is null ? requested : requested is null ? timer : timer < requested ? timer : requested;
        }
    }

    /// <summary>
    /// Blocks the calling thread for up to <paramref name="timeout"/> until work is posted or a frame or redraw is
    /// asked for; returns at once when one already is. True when woken by such a request, false when the time ran out.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        lock (_wakeGate)
        {
            if (HasWakeRequest()) return true;
            if (timeout <= TimeSpan.Zero) return false;
            var deadline = Environment.TickCount64 + (long)Math.Ceiling(timeout.TotalMilliseconds);
            while (true)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_wakeGate, (int)Math.Min(left, int.MaxValue));
                if (HasWakeRequest()) return true;
            }
        }
    }

    // Under _wakeGate. Timers and conditions are the frame thread's own and are left to IsFrameDue.
    private bool HasWakeRequest() => !_posted.IsEmpty || _frameRequested || _redrawRequested;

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
            lock (_wakeGate)
            {
                // Requests made during this frame ask for the next one.
                _frameRequested = false;
                if (_frameRequestedAt <= now) _frameRequestedAt = null;
            }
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
