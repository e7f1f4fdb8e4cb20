/*
 * Selects what a RefPlan returns: the object, its transform or a component.
 */
namespace Quillbee.Engine.Scenes;

internal enum RefKind
{
    Object,
    Transform,
    Component,
}
