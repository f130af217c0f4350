namespace Zentra.App.Service;

/// <summary>A step started on the main-thread dispatcher; <see cref="Stop"/> cancels it.</summary>
public sealed class XStepHandle
{
    private readonly CancellationTokenSource _stop;

    internal XStepHandle(CancellationTokenSource stop, Task task)
    {
        _stop = stop;
        Task = task;
    }

    /// <summary>Ends when the step ends (ran to its end, was stopped, or failed).</summary>
    public Task Task { get; }

    public bool IsCompleted => Task.IsCompleted;

    /// <summary>Stops the step at its next wait; its remaining work and completions do not run.</summary>
    public void Stop() => _stop.Cancel();
}
