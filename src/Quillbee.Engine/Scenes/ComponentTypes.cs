using System.Reflection;

namespace Quillbee.Engine.Scenes;

/// <summary>
/// The component types that scene files may name, found by class name (or by full name where two share one)
/// among the registered assemblies: the engine's own and whatever the host adds (the game's). Registration
/// happens at start-up; lookups are safe from any thread, since scene files are read off the main thread.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = new();
    private readonly object _gate = new();

    public ComponentTypes() => Register(typeof(Component).Assembly);

    public ComponentTypes Register(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        lock (_gate)
        {
            if (!_assemblies.Add(assembly)) return this;
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null) continue;
                if (!_byName.TryGetValue(t.Name, out var list)) _byName[t.Name] = list = new List<Type>(1);
                list.Add(t);
                _byFullName[t.FullName ?? t.Name] = t;
            }
        }
        return this;
    }

    /// <summary>The type named <paramref name="name"/>, or null with the reason in <paramref name="error"/>.</summary>
    public Type? Find(string name, out string? error)
    {
        lock (_gate)
        {
            error = null;
            if (_byName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                error = $"the component type name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); write the full name";
                return null;
            }
            if (_byFullName.TryGetValue(name, out var t)) return t;
            error = $"unknown component type '{name}'";
            return null;
        }
    }
}
