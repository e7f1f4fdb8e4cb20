namespace Quillbee.Engine.Scenes;

/// <summary>
/// One more rule the content validator applies after every scene and template has been read and built
/// (asset references, clip rules, level names...). A check reports faults and never throws for one.
/// </summary>
public interface IContentCheck
{
    void Check(ContentContext context, ICollection<ContentError> errors);
}
