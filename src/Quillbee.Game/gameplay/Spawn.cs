using System.Numerics;
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>Clones that level objects make during play: the bullets, the freed cat.</summary>
internal static class Spawn
{
    /// <summary>
    /// Clones <paramref name="template"/> at <paramref name="worldPosition"/> beside <paramref name="owner"/>: under
    /// its parent, or as a root of its own scene when it has none. A plain root clone would land in the active
    /// (persistent) scene and outlive the level.
    /// </summary>
    public static SceneObject Beside(SceneObject owner, SceneObject template, Vector3 worldPosition)
    {
        var parent = owner.Parent;
        if (parent != null) return owner.Runtime.Instantiate(template, parent, worldPosition);
        // Made under the owner only to land in its scene; it keeps the template's own rotation and scale, not
        // the owner's (a bullet of an enemy facing left would otherwise be mirrored back to the right).
        var clone = owner.Runtime.Instantiate(template, owner, worldPosition);
        clone.SetParent(null, keepWorld: false);
        clone.Transform.Position = worldPosition;
        return clone;
    }
}
