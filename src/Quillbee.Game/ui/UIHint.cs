using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Physics;
using Quillbee.Engine.Settings;
using Quillbee.Gameplay;
using Quillbee.Levels;

namespace Quillbee.UI;

/// <summary>
/// The HUD's hint button: it points the hand at the object of the level's own solution that the player has not
/// touched yet, whatever the player did so far, for <see cref="SHOW_SECONDS"/> or until that object is touched.
/// A step that touches an object for the k-th time counts as done once the object has been pressed k times; the
/// solution's taps on the UI (the start overlay) are never pointed at. Every use is counted in the saves.
/// </summary>
public sealed class UIHint : Component
{
    public const string KEY_HINTS = SaveKeys.HINTS_USED;
    public const float SHOW_SECONDS = 4f;
    public const string POINTER_LAYER = "TopLayer";

    /// <summary>The hand's picture; its pivot is the fingertip.</summary>
    public Sprite? m_hand;

    [NotSceneData] public Game game = null!;

    private LevelSolution? _solution;
    private bool _loaded;
    private SceneObject? _pointer;
    private SpriteButton? _pointing;
    private int _pointingPresses;
    private Vector3 _at;
    private double _until;

    protected override void OnCreate() => game = App.instance.game;

    /// <summary>The button's handler.</summary>
    public void ShowHint()
    {
        UIClick.AtGame();
        var store = Runtime.Services.TryGet<ISettingsStore>();
        store?.SetInt(KEY_HINTS, (store.GetInt(KEY_HINTS) is var n && n >= 0 && n < int.MaxValue ? n : 0) + 1);
        if (!_loaded)
        {
            _loaded = true;
            if (Runtime.Services.TryGet<AssetStore>() is { } assets) _solution = LevelSolution.Load(assets.ContentRoot, game.gameLevel);
        }
        var next = NextStep();
        if (next == null)
        {
            Log.Info("hint: every step of the solution has been taken");
            return;
        }
        PointAt(next);
    }

    /// <summary>The button of the first step of the solution not yet taken, or null.</summary>
    public SpriteButton? NextStep()
    {
        if (_solution == null) return null;
        var seen = new Dictionary<SpriteButton, int>();
        foreach (var name in _solution.Targets)
        {
            if (Find(name)?.GetComponent<SpriteButton>() is not { } button || button.m_type == SpriteButton.Types.ui) continue;
            var k = seen[button] = seen.GetValueOrDefault(button) + 1;
            if (button.pressCount >= k) continue;
            // An object gone before its turn has had it; one still switched off (a lever that works only once the
            // basin is empty) is still the next step.
            if (!button.SceneObject.ActiveInHierarchy || button.SceneObject.IsDestroyPending) continue;
            return button;
        }
        return null;
    }

    private SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (SceneObject.Scene is not { } scene) return null;
        foreach (var root in scene.Roots)
        {
            if (root.IsDestroyed) continue;
            if (root.Name == nameOrPath) return root;
            var found = slash > 0 ? (nameOrPath[..slash] == root.Name ? root.Find(nameOrPath[(slash + 1)..]) : null) : root.FindInDescendants(nameOrPath);
            if (found is { IsDestroyed: false }) return found;
        }
        return null;
    }

    private void PointAt(SpriteButton button)
    {
        if (!_pointer.Exists())
        {
            _pointer = Runtime.CreateObject("HintHand", scene: SceneObject.Scene);
            var renderer = _pointer.AddComponent<SpriteRenderer>();
            renderer.Sprite = m_hand;
            renderer.SortingLayer = POINTER_LAYER;
        }
        _pointing = button;
        _pointingPresses = button.pressCount;
        var obj = button.SceneObject;
        var offset = obj.GetComponent<Collider2D>()?.Offset ?? Vector2.Zero;
        _at = obj.Transform.TransformPoint(new Vector3(offset, 0)) with { Z = 0 };
        _until = Time.RealTimeSinceStart + SHOW_SECONDS;
        _pointer!.Transform.Position = _at;
        _pointer.SetActive(true);
        GameTrace.Report(this, "hint", obj.Name);
    }

    protected override void OnFrame()
    {
        if (!_pointer.Exists() || !_pointer!.ActiveSelf) return;
        var done = !_pointing.Exists() || _pointing!.pressCount > _pointingPresses || !_pointing.IsActiveAndEnabled;
        if (done || Time.RealTimeSinceStart >= _until)
        {
            _pointer.SetActive(false);
            return;
        }
        // The hand taps the air over its target, gently; with reduced motion it holds still.
        var t = (float)(_until - Time.RealTimeSinceStart);
        var bob = PlayerOptions.ReducedMotion(Runtime) ? 0f : 0.12f * (0.5f - 0.5f * MathF.Cos(t * 2f * MathF.PI * 1.2f));
        _pointer.Transform.Position = _at - new Vector3(0, bob, 0);
    }

    protected override void OnDestroyed()
    {
        if (_pointer.Exists()) _pointer!.Destroy();
    }
}
