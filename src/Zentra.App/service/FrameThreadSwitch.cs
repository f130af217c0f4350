using System.Runtime.CompilerServices;
using Zentra.Engine;

namespace Zentra.App.Service;

/// <summary>
/// <c>await new FrameThreadSwitch(loop)</c> continues on the loop's frame thread: at once when already there,
/// otherwise on its next frame. Service steps start with it so their completions always run on the frame thread.
/// </summary>
internal readonly struct FrameThreadSwitch(FrameLoop? loop) : INotifyCompletion
{
    public FrameThreadSwitch GetAwaiter() => this;

    // Without a loop (no engine running, e.g. a tool) there is no frame thread to move to.
    public bool IsCompleted => loop is null || (ReferenceEquals(SynchronizationContext.Current, loop.Context) && loop.IsFrameThread);

    public void OnCompleted(Action continuation) => loop!.Post(continuation);

    public void GetResult() { }
}
