namespace Quillbee.Engine.Scenes;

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
