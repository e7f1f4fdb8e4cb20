using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.UI.Widgets;

/// <summary>
/// The reward multiplier: an arrow that sweeps back and forth over seven zones worth ×1.5 to ×3 and turns on the
/// frame it reaches an end. It runs on unscaled time, so it moves while the game is paused.
/// </summary>
public sealed class Rewarder : Component
{
    public SceneObject? m_arrow;

    /// <summary>Length of the sweep to the right of the arrow's starting place, in its parent's units.</summary>
    public float m_moveDis = 700f;

    [NotSceneData] public RectTransform? arrowRectTransform;
    [NotSceneData] public List<float> ratios = [1.5f, 2.0f, 2.5f, 3.0f, 2.5f, 2.0f, 1.5f];
    [NotSceneData] public Vector2 startPos;
    [NotSceneData] public Vector2 endPos;
    [NotSceneData] public float speed = 600f;
    [NotSceneData] public int dirX = 1;
    [NotSceneData] public float singleLong;
    [NotSceneData] public float ratio;
    [NotSceneData] public bool isPause;

    private bool _recorded;

    public bool IsPause
    {
        get => isPause;
        set => isPause = value;
    }

    public float Ratio => ratio;

    protected override void OnCreate()
    {
        arrowRectTransform = m_arrow?.GetComponent<RectTransform>();
        singleLong = m_moveDis / ratios.Count;
    }

    protected override void OnEnabled()
    {
        // The arrow's own rect transform places it on its creation, which comes after ours: its start is read
        // here, before the first sweep, once every object of the screen is in place.
        if (!_recorded && m_arrow.Exists())
        {
            var local = m_arrow!.Transform.LocalPosition;
            startPos = new Vector2(local.X, local.Y);
            endPos = startPos + new Vector2(m_moveDis, 0f);
            _recorded = true;
        }
        dirX = 1;
        if (m_arrow.Exists()) m_arrow!.Transform.LocalPosition = new Vector3(startPos, 0f);
        isPause = false;
        ratio = ratios[0];
    }

    protected override void OnFrame()
    {
        if (isPause || !m_arrow.Exists()) return;
        Sweep(Time.UnscaledDeltaTime);
    }

    /// <summary>One step of the sweep over <paramref name="deltaTime"/> seconds.</summary>
    internal void Sweep(float deltaTime)
    {
        var local = m_arrow!.Transform.LocalPosition;
        var x = local.X + speed * dirX * deltaTime;
        x = dirX > 0 ? MathF.Min(x, endPos.X) : MathF.Max(x, startPos.X);
        m_arrow.Transform.LocalPosition = new Vector3(x, local.Y, 0f);
        if (x == startPos.X) dirX = 1;
        else if (x == endPos.X) dirX = -1;
        ratio = ratios[ZoneAt(x)];
    }

    /// <summary>The zone under an arrow at local x; the right end itself belongs to the last zone.</summary>
    internal int ZoneAt(float x)
    {
        if (singleLong <= 0f) return 0;
        var zone = (int)((x - startPos.X) / singleLong);
        return Math.Clamp(zone, 0, ratios.Count - 1);
    }
}
