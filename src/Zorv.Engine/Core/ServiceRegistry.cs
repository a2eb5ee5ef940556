namespace Zorv.Engine.Core;

/// <summary>The services a host provides to the screen (HTTP, store, localisation, native services), by type.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = [];

    public void Add<T>(T service)
        where T : class => services[typeof(T)] = service;

    /// <summary>The service of type <typeparamref name="T"/>; throws when the host did not provide one.</summary>
    public T Get<T>()
        where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} service was provided.");

    public T? TryGet<T>()
        where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
