using SkiaSharp;

namespace Zentra.Engine.UI;

/// <summary>
/// Animates a value over time on the frame loop's clock, one step per frame, as a step of its owner node: it stops
/// when the node unloads or when cancelled. With a manual clock, <c>Runtime.Pulse</c> drives it. Frame thread only.
/// </summary>
public sealed class Tween
{
    private readonly CancellationTokenSource _cancel;
    private readonly TaskCompletionSource<bool> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TimeSpan _duration;
    private readonly Ease _ease;
    private readonly Func<Action<float>> _begin;
    private readonly bool _widgetPropertiesOnly;
    private bool _jumpToEnd;

    private Tween(Node owner, TimeSpan duration, Ease ease, Func<Action<float>> begin, bool widgetPropertiesOnly)
    {
        _duration = duration;
        _ease = ease;
        _begin = begin;
        _widgetPropertiesOnly = widgetPropertiesOnly;
        _cancel = CancellationTokenSource.CreateLinkedTokenSource(owner.Lifetime);
        IsRunning = true;
        owner.StartStep(_ => RunAsync(owner));
    }

    /// <summary>True until the tween finished or was cancelled.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Completes with true when the tween reached its end, false when it was cancelled.</summary>
    public Task<bool> Completion => _done.Task;

    /// <summary>Raised once the tween reached its end (not when cancelled).</summary>
    public event Action? Completed;

    /// <summary>Moves a widget's <see cref="Widget.Position"/> to <paramref name="to"/>.</summary>
    public static Tween Move(Widget widget, SKPoint to, TimeSpan duration, Ease ease = Ease.OutQuad) => new(widget, duration, ease, () =>
    {
        var from = widget.Position;
        return t => widget.Position = new SKPoint(from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t);
    }, widgetPropertiesOnly: true);

    /// <summary>Scales a widget around its pivot to <paramref name="to"/>.</summary>
    public static Tween Scale(Widget widget, SKPoint to, TimeSpan duration, Ease ease = Ease.OutQuad) => new(widget, duration, ease, () =>
    {
        var from = widget.Scale;
        return t => widget.Scale = new SKPoint(from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t);
    }, widgetPropertiesOnly: true);

    /// <summary>Scales a widget evenly to <paramref name="to"/>.</summary>
    public static Tween Scale(Widget widget, float to, TimeSpan duration, Ease ease = Ease.OutQuad) => Scale(widget, new SKPoint(to, to), duration, ease);

    /// <summary>Fades a widget's <see cref="Widget.Alpha"/> to <paramref name="to"/>.</summary>
    public static Tween Fade(Widget widget, float to, TimeSpan duration, Ease ease = Ease.Linear) => new(widget, duration, ease, () =>
    {
        var from = widget.Alpha;
        return t => widget.Alpha = from + (to - from) * t;
    }, widgetPropertiesOnly: true);

    /// <summary>
    /// Runs <paramref name="apply"/> with values from <paramref name="from"/> to <paramref name="to"/>, owned by
    /// <paramref name="owner"/>. Each step draws the whole screen, unless <paramref name="widgetPropertiesOnly"/> says
    /// that <paramref name="apply"/> changes only widget properties (which mark where they show), so that only the
    /// changed area is drawn.
    /// </summary>
    public static Tween Value(Node owner, float from, float to, TimeSpan duration, Action<float> apply, Ease ease = Ease.Linear,
        bool widgetPropertiesOnly = false) =>
        new(owner, duration, ease, () => t => apply(from + (to - from) * t), widgetPropertiesOnly);

    /// <summary>Stops the tween where it is.</summary>
    public void Cancel()
    {
        if (IsRunning) _cancel.Cancel();
    }

    /// <summary>Jumps to the end on the next frame and completes.</summary>
    public void Finish() => _jumpToEnd = true;

    // A value tween may drive something no widget property shows; it is an animation all the same, so it draws the
    // whole screen. Widget properties mark their own old and new places, so their changed area is enough.
    private void RequestRedraw(Runtime runtime)
    {
        if (_widgetPropertiesOnly) runtime.Loop.RequestChangedAreaRedraw();
        else runtime.Loop.RequestRedraw();
    }

    private async Task RunAsync(Node owner)
    {
        var apply = _begin();
        var runtime = owner.Runtime ?? Runtime.CurrentOrNull;
        try
        {
            if (runtime is not null && _duration > TimeSpan.Zero)
            {
                var start = runtime.Clock.UtcNow;
                while (true)
                {
                    var t = (float)((runtime.Clock.UtcNow - start) / _duration);
                    if (t >= 1 || _jumpToEnd) break;
                    apply(Easing.Apply(_ease, Math.Max(0, t)));
                    RequestRedraw(runtime);
                    await runtime.Loop.NextFrame(_cancel.Token);
                }
            }
            apply(Easing.Apply(_ease, 1));
            if (runtime is not null) RequestRedraw(runtime);
            IsRunning = false;
            _done.TrySetResult(true);
            Completed?.Invoke();
        }
        catch (OperationCanceledException)
        {
            IsRunning = false;
            _done.TrySetResult(false);
        }
        finally
        {
            _cancel.Dispose();
        }
    }
}
