/*
 * Finds by reflection which fields and properties of a component type are scene data, and keeps
 * the resulting array per type for later lookups by scene loading and cloning.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quillbee.Engine;

/// <summary>The scene-data members of a component type: what scene files set and what cloning copies.</summary>
public static class SceneMembers
{
    private static readonly ConcurrentDictionary<Type, SceneMember[]> _cache = new();

    public static IReadOnlyList<SceneMember> Of(Type type) => _cache.GetOrAdd(type, Build);

    public static SceneMember? Find(Type type, string name)
    {
        foreach (var m in Of(type))
            if (m.Name == name) return m;
        return null;
    }

    private static SceneMember[] Build(Type type)
    {
        var list = new List<SceneMember>();
        var seen = new HashSet<string>();
        // Climbs from the type itself towards Component, which is left out, so members of derived
        // classes come first.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                // Names containing '<' belong to the hidden fields behind auto-properties.
                if (f.IsInitOnly || f.IsDefined(typeof(NotSceneDataAttribute)) || f.Name.Contains('<')) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SceneFieldAttribute))) continue;
                // A derived member hides a base member of the same name; fields and properties
                // share this set.
                if (seen.Add(f.Name)) list.Add(new SceneMember(f.Name, f.FieldType, f, null));
            }
            foreach (var p in t.GetProperties(flags))
            {
                // A private setter is enough, since CanWrite does not ask for a public one.
                if (!p.IsDefined(typeof(SceneFieldAttribute)) || !p.CanWrite || !p.CanRead) continue;
                if (seen.Add(p.Name)) list.Add(new SceneMember(p.Name, p.PropertyType, null, p));
            }
        }
        return list.ToArray();
    }
}
