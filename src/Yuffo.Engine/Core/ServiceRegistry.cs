namespace Yuffo.Engine.Core;

/// <summary>Services by type, registered by the host or the game before the first scene.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Services.IOverlay> _overlays = new();
    private readonly List<Services.INotice> _notices = new();

    /// <summary>
    /// Registers a service under <typeparamref name="T"/>, replacing the one before it. A service that draws screens
    /// over the game (an <see cref="Services.IOverlay"/>) or corner cards (an <see cref="Services.INotice"/>) is shown
    /// by the hosts by being one.
    /// </summary>
    public void Add<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var old))
        {
            if (old is Services.IOverlay oldOverlay) _overlays.Remove(oldOverlay);
            if (old is Services.INotice oldNotice) _notices.Remove(oldNotice);
        }
        _services[typeof(T)] = service;
        if (service is Services.IOverlay overlay && !_overlays.Contains(overlay)) _overlays.Add(overlay);
        if (service is Services.INotice notice && !_notices.Contains(notice)) _notices.Add(notice);
    }

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered.");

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
