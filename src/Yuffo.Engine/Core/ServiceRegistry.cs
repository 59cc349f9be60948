namespace Yuffo.Engine.Core;

/// <summary>Services by type, registered by the host or the game before the first scene.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered.");

    /// <summary>The platform screen over the game, if a platform registered one.</summary>
    public Services.IOverlay? Overlay => Get<Services.IOverlay>();
}
