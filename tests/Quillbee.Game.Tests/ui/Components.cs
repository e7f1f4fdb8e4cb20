using Quillbee.Engine;

namespace Quillbee.Game.Tests.UI;

internal static class Components
{
    /// <summary>Adds a component set up in code and hands it back with its own type.</summary>
    public static T Add<T>(SceneObject obj, T component) where T : Component => (T)obj.AddComponent(component);
}
