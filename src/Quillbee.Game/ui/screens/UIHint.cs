using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Physics;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;
using Quillbee.Gameplay;
using Quillbee.Levels;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

/// <summary>
/// The HUD's hint button. It follows the play against the level's own solution (<see cref="SolutionFollower"/>)
/// and, pressed, shows what to do next: the level's "not yet" sign over the object until its step is due (for at
/// most <see cref="WAIT_SECONDS"/>), then for <see cref="SHOW_SECONDS"/> the hand on it (following it as it moves);
/// the hand held down on a button to keep pressed and lifting off it when it is time to let go; or the hand on
/// Replay when this play can no longer be won. A shown step that is taken takes the hint away, except a press, which goes on to its
/// release (a player holding the button cannot press the hint). A press that shows something counts in the saves.
/// </summary>
public sealed class UIHint : Component
{
    public const string KEY_HINTS = SaveKeys.HINTS_USED;
    public const float SHOW_SECONDS = 4f;

    /// <summary>The longest a "not yet" stands before the hint goes (longer than any patrol's or swing's round).</summary>
    public const float WAIT_SECONDS = 12f;
    public const string POINTER_LAYER = "TopLayer";
    public const string HAND_NAME = "HintHand";
    public const string WAIT_NAME = "HintWait";

    /// <summary>How far above its object the "not yet" sign stands, in world units.</summary>
    private const float WAIT_ABOVE = 0.9f;

    /// <summary>Where on the restart button's height the fingertip rests, from its lower edge.</summary>
    private const float REPLAY_TIP_HEIGHT = 0.2f;

    /// <summary>The hand's picture; its pivot is the fingertip.</summary>
    public Sprite? m_hand;

    /// <summary>The level's "not yet" sign.</summary>
    public Sprite? m_wait;

    /// <summary>The HUD's restart button, pointed at when the play is lost.</summary>
    public SceneObject? m_replay;

    [NotSceneData] public Game game = null!;

    private SolutionFollower? _follower;
    private HandTip[] _tutorials = [];
    private LevelEvents? _events;
    private SceneObject? _hand;
    private SceneObject? _wait;
    private bool _shown;
    private int _shownStep = -1;
    private HintKinds _shownKind;
    private SceneObject? _shownTarget;
    private double _until;

    /// <summary>What the hint shows now (<see cref="HintKinds.nothing"/> while it is not shown).</summary>
    public HintKinds shows => _shown ? _shownKind : HintKinds.nothing;

    /// <summary>The object shown (null for Replay and while nothing is shown).</summary>
    public SceneObject? target => _shown ? _shownTarget : null;

    protected override void OnCreate() => game = App.instance.game;

    protected override void OnFirstFrame()
    {
        if (Runtime.Services.TryGet<AssetStore>() is not { } assets || SceneObject.Scene is not { } scene) return;
        // A pack's level follows the pack's own solution.
        var solution = game.pack != null
            ? LevelSolution.OfPack(Runtime.Services.TryGet<Packs.PackLibrary>()?.Find(game.pack)?.Files, game.gameLevel)
            : LevelSolution.Load(assets.ContentRoot, game.gameLevel);
        if (solution == null) return;
        _follower = new SolutionFollower(scene.Roots, solution, Time.TimeSinceStart);
        _tutorials = scene.Roots.SelectMany(r => r.GetComponentsInChildren<HandTip>(includeInactive: true)).ToArray();
        _events = LevelEvents.Of(Runtime);
        _events.Happened += OnEvent;
    }

    private void OnEvent(SceneObject subject, string kind, string value) => _follower?.OnEvent(subject, kind, value, Time.TimeSinceStart);

    /// <summary>The button's handler.</summary>
    public void ShowHint()
    {
        UIClick.AtGame();
        if (_follower == null)
        {
            Log.Info("hint: this level has no solution to follow");
            return;
        }
        _follower.Update(Time.TimeSinceStart, game.isLeveEnd);
        if (_follower.Kind == HintKinds.nothing)
        {
            Log.Info("hint: every step of the solution has been taken");
            return;
        }
        var store = Runtime.Services.Get<ISettingsStore>();
        store.SetInt(KEY_HINTS, (store.GetInt(KEY_HINTS) is var n && n >= 0 && n < int.MaxValue ? n : 0) + 1);
        _shown = true;
        _shownStep = _follower.StepIndex;
        _shownKind = HintKinds.nothing;
        _until = Time.RealTimeSinceStart + SHOW_SECONDS;
        Show();
    }

    protected override void OnFrame()
    {
        if (_follower == null) return;
        _follower.Update(Time.TimeSinceStart, game.isLeveEnd);
        if (!_shown) return;
        var holding = _shownKind is HintKinds.hold or HintKinds.release;
        var stepTaken = _follower.StepIndex != _shownStep && _shownKind != HintKinds.replay;
        // A press taken goes on to its release; anything else taken, or the time up, ends the showing.
        if (stepTaken && !(holding && _follower.Kind is HintKinds.release or HintKinds.hold))
        {
            Hide();
            return;
        }
        if (Time.RealTimeSinceStart >= _until && !(holding && _follower.Kind is HintKinds.release or HintKinds.hold))
        {
            Hide();
            return;
        }
        if (_follower.Kind == HintKinds.nothing)
        {
            Hide();
            return;
        }
        _shownStep = _follower.StepIndex;
        Show();
    }

    private void Show()
    {
        var kind = _follower!.Kind;
        var target = _follower.Target;
        if (kind == HintKinds.replay && _follower.ReplayWaits) kind = HintKinds.wait;
        if (kind != _shownKind || target != _shownTarget)
        {
            // Something new to say: the player gets the full time to see it.
            // A "not yet" stays until its moment comes (a patrol's turn may be seconds away), within reason.
            _until = Time.RealTimeSinceStart + (kind == HintKinds.wait ? WAIT_SECONDS : SHOW_SECONDS);
            _shownKind = kind;
            _shownTarget = target;
            GameTrace.Report(this, "hint", Describe(kind, target));
        }
        Vector3? at = _follower.Kind == HintKinds.replay ? ReplayPoint() : target != null ? TapPoint(target) : null;
        if (at == null)
        {
            SetShown(hand: false, wait: false);
            return;
        }
        if (kind == HintKinds.wait)
        {
            // Where the tutorial's own warning stands already, the sign goes onto it rather than beside it.
            var signAt = TutorialWarning() is { } warning ? warning.Transform.Position : at.Value + new Vector3(0, WAIT_ABOVE, 0);
            Place(ref _wait, WAIT_NAME, m_wait, signAt);
            SetShown(hand: false, wait: true);
            return;
        }
        Place(ref _hand, HAND_NAME, m_hand, at.Value + new Vector3(0, Lift(kind), 0));
        SetShown(hand: true, wait: false);
    }

    private SceneObject? TutorialWarning()
    {
        foreach (var tip in _tutorials)
            if (!tip.IsDestroyed && tip.m_warnTip is { } warning && warning.Exists() && warning.ActiveInHierarchy) return warning;
        return null;
    }

    /// <summary>How far the fingertip stands above its point: a tap bobs, a hold presses still, a release lifts off.</summary>
    private float Lift(HintKinds kind)
    {
        if (PlayerOptions.ReducedMotion(Runtime)) return kind == HintKinds.release ? 0.3f : 0f;
        var t = (float)Time.RealTimeSinceStart;
        return kind switch
        {
            HintKinds.hold => 0f,
            HintKinds.release => 0.5f * (t * 1.5f % 1f),
            _ => 0.12f * (0.5f - 0.5f * MathF.Cos(t * 2f * MathF.PI * 1.2f)),
        };
    }

    private static string Describe(HintKinds kind, SceneObject? target) => kind switch
    {
        HintKinds.replay => "replay",
        HintKinds.wait => target != null ? "wait " + target.Name : "wait",
        HintKinds.hold => target!.Name + " hold",
        HintKinds.release => target!.Name + " release",
        _ => target!.Name,
    };

    /// <summary>The middle of the object's tap shape in the world.</summary>
    private static Vector3 TapPoint(SceneObject obj)
    {
        var offset = Vector2.Zero;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider2D collider) continue;
            offset = collider.Offset;
            break;
        }
        return obj.Transform.TransformPoint(new Vector3(offset, 0)) with { Z = 0 };
    }

    /// <summary>The world point under the middle of the HUD's restart button; null while it is not shown.</summary>
    private Vector3? ReplayPoint()
    {
        if (!m_replay.Exists() || !m_replay!.ActiveInHierarchy || m_replay.GetComponent<RectTransform>() is not { } rect) return null;
        if (Camera.Main(Runtime) is not { } camera) return null;
        // The fingertip just inside the button's lower edge: the screens are drawn over the level, so the hand
        // shows below the button, pointing up at it.
        var bounds = UiSystem.ScreenBounds(rect);
        var tip = new Vector3(bounds.Center.X, bounds.Y + bounds.Height * REPLAY_TIP_HEIGHT, 0);
        return camera.ScreenToWorldPoint(tip) with { Z = 0 };
    }

    private void Place(ref SceneObject? obj, string name, Sprite? sprite, Vector3 at)
    {
        if (!obj.Exists())
        {
            obj = Runtime.CreateObject(name, scene: SceneObject.Scene);
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.SortingLayer = POINTER_LAYER;
        }
        obj!.Transform.Position = at;
    }

    private void SetShown(bool hand, bool wait)
    {
        if (_hand.Exists() && _hand!.ActiveSelf != hand) _hand.SetActive(hand);
        if (_wait.Exists() && _wait!.ActiveSelf != wait) _wait.SetActive(wait);
    }

    private void Hide()
    {
        _shown = false;
        _shownKind = HintKinds.nothing;
        _shownTarget = null;
        SetShown(hand: false, wait: false);
    }

    protected override void OnDestroyed()
    {
        if (_events != null) _events.Happened -= OnEvent;
        if (_hand.Exists()) _hand!.Destroy();
        if (_wait.Exists()) _wait!.Destroy();
    }
}
