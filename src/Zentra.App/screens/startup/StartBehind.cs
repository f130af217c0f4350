using Zentra.Engine;

namespace Zentra.App.Screens.Startup;

/// <summary>
/// The start (sequence and session restore) while it runs behind another screen: the call of an alarm that started
/// the app, or the main page drawn from the kept state. It runs on an object that outlives scenes, so a sign-in
/// screen that opens meanwhile waits for it instead of starting another, and a sign-out can stop it. One per
/// runtime. Frame thread only.
/// </summary>
public sealed class StartBehind
{
    private const string kOwnerName = "startupBehindTheCall";

    private CancellationTokenSource? mStop;
    private Task<StartupRunEnd>? mRun;

    public static StartBehind Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new StartBehind());

    /// <summary>True from <see cref="Begin"/> until the start ended or was stopped.</summary>
    public bool IsRunning => mRun is not null;

    /// <summary>The running start; it ends with the start's end, or cancelled when it was stopped. None when none runs.</summary>
    public Task<StartupRunEnd>? Running => mRun;

    /// <summary>
    /// Runs <paramref name="start"/> behind the screens; <paramref name="ended"/> is called with its end, before
    /// anyone waiting on <see cref="Running"/> sees it, unless the start was stopped. One at a time.
    /// </summary>
    public void Begin(Runtime runtime, Func<CancellationToken, Task<StartupRunEnd>> start, Action<StartupRunEnd> ended)
    {
        if (IsRunning) throw new InvalidOperationException("a start already runs behind the screens");
        var owner = runtime.Scenes.Find(kOwnerName) ?? runtime.Scenes.KeepAlive(new Node(kOwnerName));
        var stop = CancellationTokenSource.CreateLinkedTokenSource(owner.Lifetime);
        var done = new TaskCompletionSource<StartupRunEnd>(TaskCreationOptions.RunContinuationsAsynchronously);
        mStop = stop;
        mRun = done.Task;
        owner.StartStep(async _ =>
        {
            try
            {
                var end = await start(stop.Token);
                stop.Token.ThrowIfCancellationRequested();
                Forget(stop);
                ended(end);
                done.TrySetResult(end);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                done.TrySetCanceled(stop.Token);
            }
            catch (Exception e)
            {
                Forget(stop);
                done.TrySetException(e);
                throw;
            }
            finally
            {
                stop.Dispose();
            }
        });
    }

    /// <summary>Stops the running start (a sign-out): nothing of it is shown or recorded afterwards. False when none ran.</summary>
    public bool Stop()
    {
        if (mStop is not { } stop) return false;
        Forget(stop);
        stop.Cancel();
        return true;
    }

    private void Forget(CancellationTokenSource stop)
    {
        if (mStop != stop) return;
        mStop = null;
        mRun = null;
    }
}
