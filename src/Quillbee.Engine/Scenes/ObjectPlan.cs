namespace Quillbee.Engine.Scenes;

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
