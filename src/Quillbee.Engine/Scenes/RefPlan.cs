namespace Quillbee.Engine.Scenes;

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
