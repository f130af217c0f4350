using System.Collections.Concurrent;

namespace Zentra.Engine;

/// <summary>
/// The objects a host builds once for a run, one per type, so code that the scenes run can reach them through the
/// runtime instead of process-wide fields: two runtimes (two tests) never share one. Safe from any thread.
/// </summary>
public sealed class RuntimeServices
{
    private readonly ConcurrentDictionary<Type, object> mServices = new();

    /// <summary>Registers <paramref name="service"/> as this run's <typeparamref name="T"/>, replacing any earlier one.</summary>
    public T Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        mServices[typeof(T)] = service;
        return service;
    }

    /// <summary>This run's <typeparamref name="T"/>, or null when none is registered.</summary>
    public T? Find<T>() where T : class => mServices.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>This run's <typeparamref name="T"/>, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class => (T)mServices.GetOrAdd(typeof(T), _ => create());

    /// <summary>Forgets this run's <typeparamref name="T"/>.</summary>
    public void Remove<T>() where T : class => mServices.TryRemove(typeof(T), out _);
}
