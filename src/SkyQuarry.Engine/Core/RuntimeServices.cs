namespace SkyQuarry.Engine;

/// <summary>
/// The outside services a runtime's behaviours reach (advertising, links, toasts, release settings), one of
/// each type. They live on the runtime, not in statics, so a fresh runtime in a test starts with fresh
/// services; those that are disposable are disposed with the runtime, last registered first.
/// </summary>
public sealed class RuntimeServices : IDisposable
{
    private readonly Dictionary<Type, object> services = [];
    private readonly List<IDisposable> owned = [];

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/> of this runtime,
    /// replacing an earlier one (which is not disposed: whoever replaces it owns it).</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
        if (service is IDisposable d && !owned.Contains(d)) owned.Add(d);
    }

    /// <summary>The registered <typeparamref name="T"/>; throws, naming the type, when there is none.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with this runtime.");

    public T? TryGet<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The registered <typeparamref name="T"/>, made and registered by <paramref name="make"/> the
    /// first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (TryGet<T>() is { } existing) return existing;
        var made = make();
        Set(made);
        return made;
    }

    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));

    public void Dispose()
    {
        for (var i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        owned.Clear();
        services.Clear();
    }
}
