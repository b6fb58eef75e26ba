namespace Coaster.Engine;

/// <summary>
/// The outside services a world can reach (settings, calendar, web requests, ad networks, ...), one
/// instance per type. The host fills it before the first scene is built; tests fill it with fakes.
/// Components reach the outside world only through here, never through statics.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();

    /// <summary>Registers (or replaces) the service of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    /// <summary>The service of that type; throws naming the type when none is registered.</summary>
    public T Get<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s)
            ? (T)s
            : throw new InvalidOperationException($"No service of type {typeof(T).FullName} is registered with the world");

    public bool TryGet<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null;
        return false;
    }

    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));
}
