using System.Runtime.CompilerServices;

namespace Quillbee.Engine;

/// <summary>
/// The services of one runtime (settings store, sound, input, drawing...), registered once at start-up by type:
/// the engine's by <see cref="EngineServices"/>, then the host's and the game's, each in its one registration
/// method. A second registration of a type is a fault and says where both were made; a test that swaps a
/// service says so with <see cref="Replace{T}"/>. A lookup never creates anything.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, Entry> _services = new();

    // The same services by a number each type draws once, for the lookups of every frame (Screen.Of, UiSystem.Of...):
    // an array read instead of a dictionary's hashing of the type.
    private object?[] _bySlot = new object?[32];
    private static int _slots;

    private readonly record struct Entry(object Service, string Place);

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slots) - 1;
    }

    private void Keep<T>(T service) where T : class
    {
        var i = Slot<T>.Index;
        if (i >= _bySlot.Length) Array.Resize(ref _bySlot, Math.Max(i + 1, _bySlot.Length * 2));
        _bySlot[i] = service;
    }

    public void Add<T>(T service, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        var place = Place(file, line);
        if (_services.TryGetValue(typeof(T), out var first))
            throw new InvalidOperationException(
                $"{typeof(T).Name} is registered twice in this runtime: at {first.Place} and again at {place} (a test that swaps a service uses Replace)");
        _services[typeof(T)] = new Entry(service, place);
        Keep(service);
    }

    /// <summary>Puts <paramref name="service"/> in place of the one registered for <typeparamref name="T"/>, or adds it.</summary>
    public void Replace<T>(T service, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = new Entry(service, Place(file, line));
        Keep(service);
    }

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException(
            $"no {typeof(T).Name} service is registered in this runtime: it is registered at start-up, never on first use");

    public T? TryGet<T>() where T : class
    {
        var i = Slot<T>.Index;
        var slots = _bySlot;
        // Only Add and Replace fill a slot, each with a T.
        return i < slots.Length ? Unsafe.As<T?>(slots[i]) : null;
    }

    /// <summary>Where <typeparamref name="T"/> was registered (file and line), or null.</summary>
    public string? PlaceOf<T>() where T : class => _services.TryGetValue(typeof(T), out var e) ? e.Place : null;

    // The file's name only: the build's own folders say nothing to the reader and differ between machines.
    private static string Place(string file, int line) => $"{file[(file.LastIndexOfAny(['/', '\\']) + 1)..]}:{line}";
}
