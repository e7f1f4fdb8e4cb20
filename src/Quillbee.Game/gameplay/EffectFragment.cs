using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// A piece of an effect that shows one frame of a clip, lies at a random angle and removes itself once it has
/// fallen to y = 0. It neither regains opacity nor minds the camera.
/// </summary>
public class EffectFragment : MyObj
{
    public int m_frameCount;

    public int frameCount => m_frameCount;

    public void GotoAndStop(int frame) => m_swfController?.GotoAndStop(frame);

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = Time.Random.Range(0f, 360f) };
    }

    protected override void OnFrame()
    {
        if (Transform.Position.Y <= 0) Destroy(SceneObject);
    }
}
