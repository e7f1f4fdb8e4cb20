using System.Runtime.CompilerServices;

namespace Quillbee.Engine;

/// <summary>
/// A value that each runtime holds for itself, read through the runtime that is running
/// (<see cref="Runtime.Current"/>). The game's few well-known roots (the app, the ads manager, the catalogue) are
/// reached by name from everywhere; stored here instead of in a plain static, each game in a process sees its
/// own, so several games can run side by side (the tests do).
/// </summary>
public sealed class RuntimeLocal<T>
{
    private readonly ConditionalWeakTable<Runtime, StrongBox<T>> _values = new();

    /// <summary>The value of the running runtime; the default when none runs or it holds none.</summary>
    public T? Value => Runtime.Current is { } runtime ? Get(runtime) : default;

    public T? Get(Runtime runtime) => _values.TryGetValue(runtime, out var box) ? box.Value : default;

    public bool TryGet(Runtime runtime, out T value)
    {
        if (_values.TryGetValue(runtime, out var box))
        {
            value = box.Value!;
            return true;
        }
        value = default!;
        return false;
    }

    public void Set(Runtime runtime, T value) => _values.AddOrUpdate(runtime, new StrongBox<T>(value));

    public void Clear(Runtime runtime) => _values.Remove(runtime);
}
