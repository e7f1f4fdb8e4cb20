/*
 * Ties a found member to its planned value and the place errors name.
 */
namespace Quillbee.Engine.Scenes;

internal sealed class SceneFileField(SceneMember member, ValuePlan plan, Place place)
{
    public SceneMember Member { get; } = member;
    public ValuePlan Plan { get; } = plan;
    public Place Place { get; } = place;
}
