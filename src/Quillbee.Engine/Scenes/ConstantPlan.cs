/*
 * Hands every build the one value it was given, so a reference object is shared between builds.
 */
namespace Quillbee.Engine.Scenes;

internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public override object? Make(BuildContext context) => value;
}
