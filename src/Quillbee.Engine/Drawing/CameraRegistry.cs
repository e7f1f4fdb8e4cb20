/*
 * Keeps a runtime's cameras in the order they were added, each at most once, and picks the main
 * one from them.
 */
namespace Quillbee.Engine.Drawing;

/// <summary>The enabled cameras of a runtime.</summary>
internal sealed class CameraRegistry
{
    private readonly List<Camera> _cameras = new();

    public IReadOnlyList<Camera> Cameras => _cameras;

    public Camera? Main
    {
        get
        {
            // The earliest added camera with the main tag wins; without one the first in the list
            // stands in.
            foreach (var c in _cameras)
                if (c.SceneObject.Tag == Camera.MAIN_TAG) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    public void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    public void Remove(Camera c) => _cameras.Remove(c);

    public static CameraRegistry Of(Runtime runtime) => runtime.Services.Get<CameraRegistry>();
}
