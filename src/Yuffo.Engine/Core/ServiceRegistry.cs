namespace Yuffo.Engine.Core;

/// <summary>Services by type, registered by the host or the game before the first scene.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered.");

    private readonly List<Services.IOverlay> _overlays = new();

    /// <summary>Registers a screen a platform may draw over the game.</summary>
    public void AddOverlay(Services.IOverlay overlay) => _overlays.Add(overlay);

    private readonly List<Services.INotice> _notices = new();

    /// <summary>Registers a platform's corner card.</summary>
    public void AddNotice(Services.INotice notice) => _notices.Add(notice);

    /// <summary>The corner card shown now, if any.</summary>
    public string? Notice
    {
        get
        {
            foreach (var n in _notices)
                if (n.Notice is { } text) return text;
            return null;
        }
    }

    /// <summary>The platform screen shown over the game now, if any.</summary>
    public Services.IOverlay? Overlay
    {
        get
        {
            foreach (var o in _overlays)
                if (o.IsShown) return o;
            return null;
        }
    }
}
