using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Physics;

namespace Quillbee.Gameplay;

/// <summary>
/// Lies in wait: the cat's contact rule makes an idle crocodile attack (and the cat die). A falling stone kills
/// it, and the dead crocodile's collider turns solid, so the cat can walk over it.
/// </summary>
public class Crocodile : BaseObj
{
    public enum States
    {
        idle = 0,
        attack = 1,
        die = 2,
    }

    private static readonly string[] STATE_NAMES = ["idle", "attack", "die"];

    [SceneField] private States _state;

    private BoxCollider2D? _collider;

    public States state
    {
        get => _state;
        set
        {
            _state = value;
            GameTrace.Report(this, "state", STATE_NAMES[(int)value]);
            var clip = _swfController ?? GetComponent<VectorClip>();
            clip?.Play(STATE_NAMES[(int)value]);
            if (value != States.die) return;
            var box = _collider ?? GetComponent<BoxCollider2D>();
            if (box != null) box.IsTrigger = false;
            if (clip != null) clip.LoopMode = LoopMode.Once;
        }
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _collider = GetComponent<BoxCollider2D>();
    }
}
