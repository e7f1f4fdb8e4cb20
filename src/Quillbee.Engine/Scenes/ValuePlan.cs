using System.Collections;
using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Scenes;

/// <summary>Where a value stands in a file: what an error about it names.</summary>
internal readonly record struct Place(string File, int Line, string Path, string Field)
{
    public ContentError Error(string message) => new(File, Line, Path, Field, message);

    public Place Sub(string field) => this with { Field = field };
}

/// <summary>The objects of one build, by their index in the file, for references to land on.</summary>
internal sealed class BuildContext(SceneObject[] objects, Component?[][] components, IAssetStore? assets, ICollection<ContentError> errors)
{
    public readonly SceneObject[] Objects = objects;
    public readonly Component?[][] Components = components;
    public readonly IAssetStore? Assets = assets;
    public readonly ICollection<ContentError> Errors = errors;
}

/// <summary>
/// A field's value as read from a file, ready to be made on the main thread. Plain values are made once at
/// read time; lists are made afresh for every build so that two builds never share one.
/// </summary>
internal abstract class ValuePlan
{
    /// <summary>Returned by <see cref="Make"/> after it reported an error: the field is left as it is.</summary>
    public static readonly object FAILED = new();

    public abstract object? Make(BuildContext context);
}

internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public override object? Make(BuildContext context) => value;
}

internal sealed class ListPlan(Type listType, Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Make(BuildContext context)
    {
        if (listType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                var v = items[i].Make(context);
                if (v != FAILED) array.SetValue(v, i);
            }
            return array;
        }
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items)
        {
            var v = item.Make(context);
            if (v != FAILED) list.Add(v);
        }
        return list;
    }
}

/// <summary>A plain data object, made afresh for every build like a list.</summary>
internal sealed class ObjectPlan(Type type, (SceneMember Member, ValuePlan Plan)[] fields) : ValuePlan
{
    public override object? Make(BuildContext context)
    {
        var obj = Activator.CreateInstance(type)!;
        foreach (var (member, plan) in fields)
        {
            var v = plan.Make(context);
            if (v != FAILED) member.Set(obj, v);
        }
        return obj;
    }
}

internal enum RefKind
{
    Object,
    Transform,
    Component,
}

/// <summary>A reference to an object (or its transform, or one of its components) of the same file.</summary>
internal sealed class RefPlan(RefKind kind, Type fieldType, Place place) : ValuePlan
{
    public readonly RefKind Kind = kind;
    public int ObjectIndex = -1;
    public int ComponentIndex = -1;

    public override object? Make(BuildContext context)
    {
        var obj = context.Objects[ObjectIndex];
        switch (Kind)
        {
            case RefKind.Object:
                return obj;
            case RefKind.Transform:
                if (fieldType.IsInstanceOfType(obj.Transform)) return obj.Transform;
                context.Errors.Add(place.Error($"the transform of '{obj.Path}' is not a {fieldType.Name}"));
                return FAILED;
            default:
                return context.Components[ObjectIndex][ComponentIndex] ?? FAILED;
        }
    }
}

/// <summary>A reference to a template by name (its root, the root's transform or a component on the root).</summary>
internal sealed class TemplatePlan(string name, RefKind kind, Type wanted, Place place) : ValuePlan
{
    public override object? Make(BuildContext context)
    {
        if (context.Assets == null)
        {
            context.Errors.Add(place.Error($"no content store to find the template '{name}' in"));
            return FAILED;
        }
        SceneObject? root;
        try
        {
            root = context.Assets.Find(typeof(SceneObject), name) as SceneObject;
        }
        catch (Exception e)
        {
            context.Errors.Add(place.Error($"the template '{name}' does not load: {e.Message}"));
            return FAILED;
        }
        if (root == null)
        {
            context.Errors.Add(place.Error($"no template named '{name}'"));
            return FAILED;
        }
        switch (kind)
        {
            case RefKind.Object:
                return root;
            case RefKind.Transform:
                if (wanted.IsInstanceOfType(root.Transform)) return root.Transform;
                context.Errors.Add(place.Error($"the transform of the template '{name}' is not a {wanted.Name}"));
                return FAILED;
            default:
                var c = root.GetComponent(wanted);
                if (c != null) return c;
                context.Errors.Add(place.Error($"the template '{name}' has no {wanted.Name} on its root object"));
                return FAILED;
        }
    }
}

/// <summary>A handler binding whose target component was found, and its operation checked, at read time.</summary>
internal sealed class HandlerPlan(string operation, int? intArgument, string? stringArgument) : ValuePlan
{
    public int ObjectIndex = -1;
    public int ComponentIndex = -1;

    public override object? Make(BuildContext context) => new HandlerBinding
    {
        Target = context.Components[ObjectIndex][ComponentIndex],
        Operation = operation,
        IntArgument = intArgument,
        StringArgument = stringArgument,
    };
}
