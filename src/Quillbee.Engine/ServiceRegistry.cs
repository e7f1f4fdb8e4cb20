namespace Quillbee.Engine;

/// <summary>
/// The services of one runtime (settings store, sound, input, drawing...), registered once at start-up by type,
/// in three places: the engine's by <see cref="EngineServices"/>, the host's by its start-up, the game's by its
/// boot. Components reach them through their runtime, never through statics. A lookup never creates anything.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException(
            $"no {typeof(T).Name} service is registered in this runtime: it is registered at start-up, never on first use");

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
