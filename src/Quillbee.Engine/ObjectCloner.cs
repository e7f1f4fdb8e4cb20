using System.Collections;

namespace Quillbee.Engine;

/// <summary>
/// Deep copy of a scene object subtree with its components' scene data. References that point into the
/// copied subtree (objects, components, transforms, also inside lists and arrays) are redirected to the copy;
/// references outside it are kept. Handler bindings are copied with their target redirected the same way.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject CloneDetached(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CopyTree(original, null, map);
        foreach (var (from, to) in map)
        {
            if (from is not Component src) continue;
            var dst = (Component)to;
            foreach (var member in SceneMembers.Of(src.GetType()))
                member.Set(dst, Remap(member.Get(src), member.Type, map));
        }
        return clone;
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = src.Runtime.CreateDetached(src.Name);
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        dst.SetActiveSelfSilently(src.ActiveSelf);
        var t = src.Transform;
        dst.Transform.LocalPosition = t.LocalPosition;
        dst.Transform.LocalRotation = t.LocalRotation;
        dst.Transform.LocalScale = t.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        parent?.AttachChildDuringBuild(dst);
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.SetEnabledSilently(c.Enabled);
            map[c] = copy;
            dst.AddComponent(copy);
        }
        foreach (var child in src.ChildList)
            if (!child.IsDestroyed) CopyTree(child, dst, map);
        return dst;
    }

    private static object? Remap(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out var m) ? m : value;
            case string:
                return value;
            case HandlerBinding binding:
                // A button copied from a template must call the copy's handler, not the template's.
                return new HandlerBinding
                {
                    Target = (Component?)Remap(binding.Target, typeof(Component), map),
                    Operation = binding.Operation,
                    IntArgument = binding.IntArgument,
                    StringArgument = binding.StringArgument,
                };
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), typeof(object), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, typeof(object), map));
                return copy;
            }
            default:
                return value;
        }
    }
}
