using System.Numerics;
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// A key hidden in a tuft of grass. Tapped once, the grass parts (half a second), the key flies up (one
/// second), hangs in the air (one second), then vanishes and opens its door.
/// </summary>
public class UpDownDoorKey : BaseObj
{
    public const float GRASS_OPEN_SECONDS = 0.5f;
    public const float KEY_FLY_SECONDS = 1f;
    public const float KEY_ON_AIR_SECONDS = 1f;

    /// <summary>World units per second each grass half moves aside.</summary>
    public const float GRASS_SPEED = 1f;

    /// <summary>World units per second the key rises.</summary>
    public const float KEY_SPEED = 2f;

    public Transform[] m_grasss = [];
    public UpDownDoor? m_door;

    private SpriteButton? _btn;
    private bool _isOpening;
    private float _grassOpenTime = GRASS_OPEN_SECONDS;
    private float _keyFlyTime = KEY_FLY_SECONDS;
    private float _keyOnAirTime = KEY_ON_AIR_SECONDS;

    public bool isOpening => _isOpening;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _btn = GetComponent<SpriteButton>();
        _btn?.OnTouchClick(OnTap);
    }

    public void OnTap(SceneObject button)
    {
        if (_btn != null) _btn.Enabled = false;
        _isOpening = true;
        GameTrace.Report(this, "free", "");
        LevelSound.Effect(this, LevelSound.Clips.mouseDownSound);
    }

    protected override void OnFrame()
    {
        if (!_isOpening) return;
        var dt = Time.DeltaTime;
        if (_grassOpenTime >= 0)
        {
            _grassOpenTime -= dt;
            if (m_grasss.Length > 0) Shift(m_grasss[0], -dt * GRASS_SPEED, 0);
            if (m_grasss.Length > 1) Shift(m_grasss[1], dt * GRASS_SPEED, 0);
        }
        else if (_keyFlyTime > 0)
        {
            _keyFlyTime -= dt;
            Shift(Transform, 0, KEY_SPEED * dt);
        }
        else if (_keyOnAirTime > 0)
        {
            _keyOnAirTime -= dt;
            if (_keyOnAirTime > 0) return;
            GameTrace.Report(this, "used", "");
            Destroy(SceneObject);
            m_door?.Open();
        }
    }

    private static void Shift(Transform? t, float dx, float dy)
    {
        if (t == null) return;
        var p = t.Position;
        t.Position = new Vector3(p.X + dx, p.Y + dy, 0);
    }
}
