/*
 * Routes callbacks through the loop's posted work: Post queues and returns, while Send blocks its
 * caller until the callback has run.
 */
namespace Zentra.Engine;

/// <summary>Posts <c>await</c> continuations back to the frame thread of one <see cref="FrameLoop"/>.</summary>
public sealed class FrameThreadContext : SynchronizationContext
{
    private readonly FrameLoop _loop;

    internal FrameThreadContext(FrameLoop loop) => _loop = loop;

    public override void Post(SendOrPostCallback d, object? state) => _loop.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // On the frame thread the callback runs inline, since waiting there for posted work would
        // block the thread that has to run it.
        if (_loop.IsFrameThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        _loop.Post(() =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (failure is not null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;
}
