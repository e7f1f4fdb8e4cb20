using System.Globalization;
using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Input;
using Quillbee.Engine.Physics;
using Quillbee.Engine.Scenes;
using Quillbee.Engine.Settings;
using Quillbee.Gameplay;
using InputState = Quillbee.Engine.Input.Input;

namespace Quillbee.Desktop.Runner;

/// <summary>
/// Plays one level headless from a script: boots the level on a <see cref="HeadlessHost"/> (fixed frame time,
/// manual clock, seeded random numbers), feeds the script's touches before the frames they are due in, traces
/// every event and stops once the result has settled or the script's time is up. The same script and seed give
/// the same trace, line for line. Tests and benchmarks drive it in-process; the command line wraps it.
/// </summary>
public sealed class LevelRunner
{
    /// <summary>Game time that runs on after the result, so that what follows it (the freed cat, the fall) is traced too.</summary>
    public const double SETTLE_SECONDS = 1.0;

    private readonly LevelScript _script;
    private readonly InputState _input;
    private readonly Pending[] _pending;
    private readonly List<(int Frame, int Finger, Vector2 Point)> _releases = new();
    private readonly Dictionary<int, string> _held = new();
    private readonly int _lastFrame;
    private int _levelFrame = -1;
    private int _resultFrame = -1;
    private bool _won;

    public LevelRunner(LevelScript script, string contentRoot, int? level = null, int? seed = null, TextWriter? trace = null)
    {
        _script = script;
        Level = level ?? script.Level ?? 0;
        Seed = seed ?? script.Seed ?? 1;
        Host = new HeadlessHost(seed: Seed);
        var rt = Host.Runtime;
        var store = new MemorySettingsStore();
        store.SetInt("unlockLevel", script.UnlockLevel);
        // A scripted play is about the level, not the first-start ads consent dialog that would cover it.
        store.SetInt(Quillbee.Services.HouseConsent.KEY_ANSWER, 0);
        rt.Services.Add<ISettingsStore>(store);
        Trace = new TraceLog(trace);
        rt.Services.Add<IGameTrace>(Trace);
        Trace.Event += OnEvent;
        _input = InputState.Of(rt);
        _input.FrameBegan += TraceTouches;
        rt.Scenes.SceneLoaded += OnSceneLoaded;
        _pending = new Pending[script.Actions.Count];
        for (var i = 0; i < _pending.Length; i++) _pending[i] = new Pending(script.Actions[i]);
        _lastFrame = (int)Math.Ceiling(script.Seconds / Host.FrameTime);
        Game = LevelStage.Boot(rt, contentRoot, Level);
        Host.BeforeFrame += FeedTouches;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Game Game { get; }
    public TraceLog Trace { get; }
    public int Level { get; }
    public int Seed { get; }
    public int Frame => Runtime.Time.FrameCount;

    /// <summary>Undecided until the level has ended.</summary>
    public LevelResult Result { get; private set; } = LevelResult.Undecided;

    /// <summary>True once the result has settled or the script's time is up.</summary>
    public bool IsOver => Frame >= _lastFrame || (_resultFrame >= 0 && (Frame - _resultFrame) * Host.FrameTime >= SETTLE_SECONDS - 1e-6);

    /// <summary>Runs to the end and returns the result.</summary>
    public LevelResult Run()
    {
        while (!IsOver) Step();
        return Result;
    }

    public void Step()
    {
        Host.Step();
        if (_resultFrame >= 0 || !Game.isLeveEnd) return;
        _resultFrame = Frame;
        Result = _won ? LevelResult.Won : LevelResult.Failed;
        Trace.Add(Frame, Runtime.Time.UnscaledTimeSinceStart, "level", "result", _won ? "won" : "failed");
    }

    /// <summary>The first live object of the loaded scenes with this name, or this path ("Level0Puzzle/DropStone").</summary>
    public SceneObject? Find(string nameOrPath)
    {
        var scenes = Runtime.Scenes.LoadedScenes;
        for (var s = scenes.Count - 1; s >= 0; s--)
        {
            foreach (var root in scenes[s].Roots)
            {
                if (root.IsDestroyed) continue;
                if (root.Name == nameOrPath) return root;
                var slash = nameOrPath.IndexOf('/');
                var found = slash > 0 && nameOrPath[..slash] == root.Name ? root.Find(nameOrPath[(slash + 1)..]) : root.FindInDescendants(nameOrPath);
                if (found is { IsDestroyed: false }) return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Where a player would put a finger to touch this object: the middle of its tap shape (its enabled 2D
    /// collider) or, without one, its position, through the main camera. Null when the object or the camera is gone.
    /// </summary>
    public Vector2? ScreenPointOf(string nameOrPath)
    {
        var obj = Find(nameOrPath);
        var camera = Camera.Main(Runtime);
        if (obj == null || camera == null) return null;
        var world = obj.Transform.Position;
        foreach (var c in obj.Components)
        {
            if (c is not Collider2D { Enabled: true } collider) continue;
            world = obj.Transform.TransformPoint(new Vector3(collider.Offset, 0));
            break;
        }
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    // ---- feeding touches ----------------------------------------------------------------------------

    private void FeedTouches(int frame)
    {
        for (var i = 0; i < _releases.Count; i++)
        {
            if (_releases[i].Frame != frame) continue;
            _input.ReleaseFinger(_releases[i].Finger, _releases[i].Point);
            _held.Remove(_releases[i].Finger);
            _releases.RemoveAt(i--);
        }
        for (var i = 0; i < _pending.Length; i++)
        {
            var p = _pending[i];
            if (p.Done || DueFrame(p) is not { } due || due > frame) continue;
            p.Done = true;
            Touch(p.Action, frame);
        }
    }

    private int? DueFrame(Pending p)
    {
        var a = p.Action;
        if (a.Frame is { } f) return f;
        if (a.When != null) return p.EventFrame < 0 ? null : p.EventFrame + 1 + Frames(a.After);
        if (_levelFrame < 0) return null;
        return _levelFrame + 1 + Frames(a.At ?? 0);
    }

    private int Frames(double seconds) => (int)Math.Round(seconds / Host.FrameTime);

    private void Touch(ScriptAction a, int frame)
    {
        Vector2? point = a.Point ?? (a.Target != null ? ScreenPointOf(a.Target) : null);
        if (a.Verb == TouchVerb.Release)
        {
            var finger = a.Finger ?? HeldFinger(a.Describe());
            if (finger < 0)
            {
                Note(frame, "release", a.Describe() + " is not held");
                return;
            }
            _input.ReleaseFinger(finger, point ?? Vector2.Zero);
            _held.Remove(finger);
            return;
        }
        if (point == null)
        {
            Note(frame, "missing", a.Describe());
            return;
        }
        var id = a.Finger ?? FreeFinger();
        _input.PressFinger(id, point.Value);
        _held[id] = a.Describe();
        if (a.Verb == TouchVerb.Tap) _releases.Add((frame + a.HoldFrames, id, point.Value));
    }

    private int FreeFinger()
    {
        var id = 0;
        while (_held.ContainsKey(id)) id++;
        return id;
    }

    private int HeldFinger(string target)
    {
        foreach (var (finger, held) in _held)
            if (held == target) return finger;
        return -1;
    }

    private void Note(int frame, string kind, string what) =>
        Trace.Add(frame, Runtime.Time.UnscaledTimeSinceStart, "runner", kind, what);

    // ---- watching -----------------------------------------------------------------------------------

    private void TraceTouches(InputState input)
    {
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase is not (TouchPhase.Began or TouchPhase.Ended)) continue;
            var value = string.Create(CultureInfo.InvariantCulture, $"{t.FingerId} {t.Position.X:R} {t.Position.Y:R}");
            Trace.Add(Frame + 1, Runtime.Time.UnscaledTimeSinceStart + Host.FrameTime, "touch", t.Phase == TouchPhase.Began ? "began" : "ended", value);
        }
    }

    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (_levelFrame >= 0 || scene.Name != LevelStage.SceneName(Level)) return;
        _levelFrame = Frame;
        Trace.Add(Frame, Runtime.Time.UnscaledTimeSinceStart, "level", "start", scene.Name);
    }

    private void OnEvent(string subject, string kind, string value)
    {
        if ((kind == "win" && subject == "Cage") || (kind == "result" && value == "won")) _won = true;
        for (var i = 0; i < _pending.Length; i++)
        {
            var p = _pending[i];
            if (p.Done || p.EventFrame >= 0 || p.Action.When == null || !p.Matches(subject, kind, value)) continue;
            if (++p.Seen >= p.Action.Occurrence) p.EventFrame = Frame;
        }
    }

    private sealed class Pending
    {
        private readonly string _subject;
        private readonly string _kind;
        private readonly string? _value;

        public Pending(ScriptAction action)
        {
            Action = action;
            if (action.When == null)
            {
                _subject = _kind = "";
                return;
            }
            var parts = action.When.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            _subject = parts[0];
            _kind = parts[1];
            _value = parts.Length > 2 ? parts[2] : null;
        }

        public ScriptAction Action { get; }
        public bool Done;
        public int Seen;
        public int EventFrame = -1;

        public bool Matches(string subject, string kind, string value) =>
            subject == _subject && kind == _kind && (_value == null || value == _value);
    }
}
