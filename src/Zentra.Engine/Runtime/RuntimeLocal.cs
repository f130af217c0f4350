namespace Zentra.Engine;

/// <summary>
/// One <typeparamref name="T"/> per runtime, made on first use and kept in <see cref="Runtime.Services"/>: the door
/// behind a class-wide name whose state belongs to one run, so two runtimes (two tests) never see each other's.
/// Code that runs outside any runtime shares one value of its own. Keyed by <typeparamref name="T"/>, so each concern
/// gives its state a type of its own.
/// </summary>
public sealed class RuntimeLocal<T> where T : class
{
    private readonly Func<T> mCreate;
    private readonly Lock mDetachedGate = new();
    private T? mDetached;

    public RuntimeLocal(Func<T> create) => mCreate = create;

    /// <summary>The value of the current runtime; outside any runtime, the one value shared by such code.</summary>
    public T Value
    {
        get => Runtime.CurrentOrNull is { } runtime ? Of(runtime) : Detached();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Runtime.CurrentOrNull is { } runtime) runtime.Services.Set(value);
            else lock (mDetachedGate) mDetached = value;
        }
    }

    /// <summary>The value of <paramref name="runtime"/>, made the first time it is asked for.</summary>
    public T Of(Runtime runtime) => runtime.Services.GetOrAdd(mCreate);

    private T Detached()
    {
        lock (mDetachedGate) return mDetached ??= mCreate();
    }
}
