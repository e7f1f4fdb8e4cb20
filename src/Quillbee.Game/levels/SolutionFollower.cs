using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Physics;
using Quillbee.Engine.UI;
using Quillbee.Gameplay;

namespace Quillbee.Levels;

/// <summary>What the hint has to say at a moment of the play.</summary>
public enum HintKinds
{
    /// <summary>Nothing is left to say: every step is taken, or there is no solution.</summary>
    nothing = 0,
    /// <summary>The next step is not due yet, or its object takes no tap now: "not yet".</summary>
    wait = 1,
    /// <summary>Tap the target now.</summary>
    tap = 2,
    /// <summary>Press the target and keep holding it.</summary>
    hold = 3,
    /// <summary>Let go of the held target now.</summary>
    release = 4,
    /// <summary>This play can no longer be won the way the solution goes: start the level again.</summary>
    replay = 5,
}

/// <summary>
/// Follows a play of a level against the level's own solution script: from the level's objects and the events
/// of the play (never from a count of taps) it knows which steps are taken, which one is next and whether it is
/// due, with the script's own waits: an <c>at</c> or <c>frame</c> time from the level's load, or <c>after</c> an
/// event (<c>when</c>). A wait for a turn of something that goes to and fro (a patrol, a swing) counts only a turn
/// that comes once its step is next, and the moment lasts <see cref="WINDOW_SECONDS"/>; a moment missed waits for
/// the next turn. A play that has left the solution for good (the cat dead, a device used that the solution never
/// touches, the box of the balance too heavy, a wait for something that can no longer happen) is told to start again.
/// </summary>
public sealed class SolutionFollower
{
    /// <summary>How long the moment of a step timed by a turn lasts.</summary>
    public const float WINDOW_SECONDS = 0.4f;

    /// <summary>The kind of event a to-and-fro motion reports at each end of its way.</summary>
    public const string RECURRING_KIND = "turn";

    /// <summary>Seconds per frame of a script's <c>frame</c> steps, counted here from the level's load.</summary>
    private const double FRAME_SECONDS = 1.0 / 60.0;

    private readonly Step[] _steps;
    private readonly double _start;
    private readonly List<SpriteButton> _otherDevices = new();
    private readonly List<Player> _cats = new();
    private readonly List<Level4Box> _boxes = new();
    private readonly List<DropStone> _stones = new();

    /// <param name="roots">The level's scene objects (the level scene's roots).</param>
    /// <param name="now">The level's time now (scaled seconds); <c>at</c> times count from here.</param>
    public SolutionFollower(IEnumerable<SceneObject> roots, LevelSolution solution, double now)
    {
        _start = now;
        var rootList = roots.Where(r => !r.IsDestroyed).ToList();
        var steps = new List<Step>();
        for (var i = 0; i < solution.Steps.Count; i++) steps.Add(new Step(solution.Steps[i], i, rootList));
        _steps = steps.ToArray();
        foreach (var s in _steps)
        {
            if (s.Action.Verb != TouchVerb.Release) continue;
            // A release lets go of the latest press of the same object before it.
            for (var j = s.Index - 1; j >= 0; j--)
            {
                if (_steps[j].Action.Verb != TouchVerb.Press || _steps[j].Obj != s.Obj) continue;
                s.Press = _steps[j];
                _steps[j].Release = s;
                break;
            }
        }
        MarkTurnsBack();
        var levers = new HashSet<SceneObject>();
        foreach (var root in rootList)
        {
            foreach (var game in root.GetComponentsInChildren<Level3PipeGame>(includeInactive: true))
                if (game.m_ganSwitch != null) levers.Add(game.m_ganSwitch.SceneObject);
            _cats.AddRange(root.GetComponentsInChildren<Player>(includeInactive: true));
            _boxes.AddRange(root.GetComponentsInChildren<Level4Box>(includeInactive: true));
            _stones.AddRange(root.GetComponentsInChildren<DropStone>(includeInactive: true));
        }
        foreach (var s in _steps)
        {
            if (s.Obj == null || !levers.Contains(s.Obj) || s.Obj.GetComponent<VectorClip>() is not { } clip) continue;
            // The lever only flips between two pictures: the solution's taps say where it must end.
            var taps = _steps.Count(t => t.Obj == s.Obj && t.Action.Verb == TouchVerb.Tap);
            s.LeverClip = clip;
            s.LeverFrame = (clip.CurrentFrame + taps) % 2;
        }
        var targets = new HashSet<SceneObject>(_steps.Where(s => s.Obj != null).Select(s => s.Obj!));
        foreach (var root in rootList)
        {
            foreach (var b in root.GetComponentsInChildren<SpriteButton>(includeInactive: true))
            {
                var o = b.SceneObject;
                if (targets.Contains(o) || levers.Contains(o) || UiInput.IsUiElement(o)) continue;
                if (o.GetComponent<Player>() != null || o.GetComponent<Level3Pipe>() != null || o.GetComponent<DownUpButton>() != null) continue;
                _otherDevices.Add(b);
            }
        }
        foreach (var d in _otherDevices) _seenUsable.Add(d, false);
    }

    private readonly Dictionary<SpriteButton, bool> _seenUsable = new();

    /// <summary>
    /// A pipe piece that the solution connects and later turns out of the line again (a piece that is also part of
    /// the way, freed once the basin is empty): the later step is taken once the piece is out of the line, and the
    /// steps that connected it stay taken once the switch has taken the pieces. Where each tap leaves a piece comes
    /// from its place at the start and the solution's own taps on it.
    /// </summary>
    private void MarkTurnsBack()
    {
        foreach (var group in _steps.Where(s => s.Pipe != null && s.Action.Verb == TouchVerb.Tap).GroupBy(s => s.Pipe!))
        {
            var pipe = group.Key;
            // Its place now, read as the piece reads it before its first frame (the follower may come first).
            var z = pipe.Transform.LocalEulerAngles.Z;
            var index = -1;
            for (var i = 0; i < Level3Pipe.ANGLES.Count; i++)
                if (Level3Pipe.ANGLES[i] == z) index = i;
            var connectedBefore = new List<Step>();
            foreach (var step in group.OrderBy(s => s.Index))
            {
                index = index < 0 ? 0 : (index + 1) % Level3Pipe.ANGLES.Count;
                if (Array.IndexOf(pipe.m_endAngles, Level3Pipe.ANGLES[index]) >= 0)
                {
                    connectedBefore.Add(step);
                    continue;
                }
                if (connectedBefore.Count == 0) continue;
                step.TurnsBack = true;
                foreach (var earlier in connectedBefore) earlier.KeptOnceFixed = true;
            }
        }
    }

    /// <summary>What to show now.</summary>
    public HintKinds Kind { get; private set; }

    /// <summary>The object the hint is about (null for <see cref="HintKinds.replay"/> and <see cref="HintKinds.nothing"/>).</summary>
    public SceneObject? Target { get; private set; }

    /// <summary>The step the hint is about, in the script's order; −1 when none.</summary>
    public int StepIndex { get; private set; } = -1;

    /// <summary>The play is lost for good, but the level's result has not come yet (a cat still dying).</summary>
    public bool ReplayWaits { get; private set; }

    /// <summary>An event of the play, in the order they happen.</summary>
    public void OnEvent(SceneObject subject, string kind, string value, double now)
    {
        foreach (var s in _steps)
            if (s.Matches(subject.Name, kind, value)) s.Seen.Add(now);
    }

    /// <summary>Looks at the level again; <paramref name="levelEnded"/> says the level's result has come.</summary>
    public void Update(double now, bool levelEnded)
    {
        // Every step's state is looked at every time, so that a device used out of turn is seen as used.
        Step? next = null;
        foreach (var s in _steps)
        {
            var done = s.IsDone();
            if (next == null && !done) next = s;
        }
        if (next != null && next.BecameNext < 0) next.BecameNext = now;
        Target = null;
        StepIndex = next?.Index ?? -1;
        ReplayWaits = false;
        // A level that has ended is over whatever its steps say: only Replay goes on (after a win the HUD, and
        // with it Replay and the hint, is hidden).
        var lost = IsLost(next, now, out var dying);
        if (levelEnded || lost)
        {
            Kind = HintKinds.replay;
            ReplayWaits = !levelEnded && dying;
            StepIndex = -1;
            return;
        }
        if (next == null)
        {
            Kind = HintKinds.nothing;
            return;
        }
        Target = next.Obj;
        var due = next.IsDue(now, _start);
        if (next.Action.Verb == TouchVerb.Release)
        {
            // A hold whose end waits for something that can no longer come (the enemy it was timed by is gone)
            // has done its work: let go.
            if (due || next.WaitCannotCome(now, _stones)) next.ReleaseDue = true;
            Kind = next.ReleaseDue ? HintKinds.release : HintKinds.hold;
            return;
        }
        if (!due || !next.TakesTapNow())
        {
            Kind = HintKinds.wait;
            return;
        }
        Kind = next.Action.Verb == TouchVerb.Press ? HintKinds.hold : HintKinds.tap;
    }

    private bool IsLost(Step? next, double now, out bool dying)
    {
        dying = false;
        foreach (var cat in _cats)
        {
            if (cat.IsDestroyed || cat.state != Player.States.die) continue;
            dying = true;
            return true;
        }
        foreach (var box in _boxes)
            if (!box.IsDestroyed && box.totalMass > Level4Box.BALL_MASS) return true; // a heavy box never rises again
        foreach (var device in _otherDevices)
        {
            var usable = device.SceneObject.Exists() && device.IsActiveAndEnabled;
            if (usable) _seenUsable[device] = true;
            else if (_seenUsable[device]) return true; // used: a one-tap device the solution never touches
        }
        return next != null && next.Action.Verb != TouchVerb.Release && next.WaitCannotCome(now, _stones);
    }

    private sealed class Step
    {
        private readonly string _subject = "", _kind = "";
        private readonly string? _value;
        private readonly SceneObject? _subjectObj;
        private readonly SpriteButton? _button;
        private readonly Player? _cat;
        private readonly Level3Pipe? _pipe;
        private readonly DownUpButton? _hold;
        private readonly bool _skip;
        private bool _taken;
        private bool _seenUsable;

        public Step(ScriptAction action, int index, List<SceneObject> roots)
        {
            Action = action;
            Index = index;
            if (action.When != null)
            {
                var parts = action.When.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
                (_subject, _kind, _value) = (parts[0], parts[1], parts.Length > 2 ? parts[2] : null);
                _subjectObj = Find(roots, _subject);
            }
            Obj = action.Target != null ? Find(roots, action.Target) : null;
            _button = Obj?.GetComponent<SpriteButton>();
            // Taps on the screens (the start overlay), on screen points and keys are the player's own way in: the
            // hint points at the level's objects only, and only at the steps of the level's first play (a script
            // may go on through Replay or Next into later plays).
            _skip = Obj == null || _button == null || UiInput.IsUiElement(Obj) || action.Verb == TouchVerb.Key || action.Play != 1;
            _cat = Obj?.GetComponent<Player>();
            _pipe = Obj?.GetComponent<Level3Pipe>();
            _hold = Obj?.GetComponent<DownUpButton>();
        }

        public ScriptAction Action { get; }
        public int Index { get; }
        public SceneObject? Obj { get; }
        public Step? Press, Release;
        public VectorClip? LeverClip;
        public int LeverFrame = -1;
        public double BecameNext = -1;
        public bool ReleaseDue;
        public readonly List<double> Seen = new();

        /// <summary>The step turns its piece out of the line the solution had put it in.</summary>
        public bool TurnsBack;

        /// <summary>The step put its piece in the line, and a later one turns it out again.</summary>
        public bool KeptOnceFixed;

        public Level3Pipe? Pipe => _pipe;

        private bool Recurring => _kind == RECURRING_KIND;

        public bool Matches(string subject, string kind, string value) =>
            Action.When != null && subject == _subject && kind == _kind && (_value == null || value == _value);

        private bool Held => _hold?.isDown ?? _button?.m_isTouch ?? false;

        public bool IsDone()
        {
            if (_skip || _taken) return true;
            switch (Action.Verb)
            {
                case TouchVerb.Release:
                    if (ReleaseDue && Press is { Held: false }) _taken = true;
                    return _taken;
                case TouchVerb.Press:
                    return Release is { _taken: true } || Held;
            }
            if (_cat != null)
            {
                // The cat, once sent, walks on by itself whatever is tapped later.
                if (_cat.state != Player.States.idle) _taken = true;
                return _taken;
            }
            if (_pipe != null)
            {
                if (TurnsBack) return !_pipe.isFinished;
                var fixedNow = _button != null && !_button.Enabled;
                if (KeptOnceFixed && fixedNow) _taken = true;
                return _pipe.isFinished || fixedNow;
            }
            if (LeverClip != null) return LeverClip.CurrentFrame == LeverFrame;
            // A one-tap device: used once it no longer takes a tap (its button switched off, hidden or gone).
            var usable = Obj.Exists() && !Obj!.IsDestroyPending && Obj.ActiveInHierarchy && _button!.Enabled;
            if (usable) _seenUsable = true;
            else if (_seenUsable) _taken = true;
            return _taken;
        }

        /// <summary>The object is there, shown, its button on and its tap shape too (a dead cat has lost its own).</summary>
        public bool TakesTapNow()
        {
            if (!Obj.Exists() || Obj!.IsDestroyPending || !Obj.ActiveInHierarchy || _button is not { IsActiveAndEnabled: true }) return false;
            var components = Obj.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Collider2D collider) return collider.Enabled;
            return true;
        }

        public bool IsDue(double now, double start)
        {
            if (Action.Frame is { } frame) return now - start >= frame * FRAME_SECONDS;
            if (Action.When == null) return now - start >= (Action.At ?? 0);
            var need = Action.Occurrence - 1;
            if (!Recurring) return Seen.Count > need && now >= Seen[need] + Action.After;
            for (var i = Seen.Count - 1; i >= need; i--)
            {
                var at = Seen[i] + Action.After;
                if (at < BecameNext) break; // a turn from before this step was next is not its moment
                if (now >= at && (Action.Verb == TouchVerb.Release || now < at + WINDOW_SECONDS)) return true;
            }
            return false;
        }

        /// <summary>The step waits for an event that nothing in the level can bring any more.</summary>
        public bool WaitCannotCome(double now, List<DropStone> stones)
        {
            if (Action.When == null || IsDue(now, 0) || (!Recurring && Seen.Count >= Action.Occurrence)) return false;
            if (_subjectObj != null && !_subjectObj.Exists()) return true;
            // A crocodile dies only under a falling stone.
            if (_kind == "state" && _value == "die" && _subjectObj?.GetComponent<Crocodile>() is { } croc && croc.state != Crocodile.States.die)
            {
                foreach (var stone in stones)
                {
                    if (!stone.SceneObject.Exists() || stone.SceneObject.IsDestroyPending) continue;
                    if (stone.isFalling || stone.GetComponent<SpriteButton>() is { Enabled: true }) return false;
                }
                return true;
            }
            return false;
        }

        private static SceneObject? Find(List<SceneObject> roots, string nameOrPath)
        {
            var slash = nameOrPath.IndexOf('/');
            foreach (var root in roots)
            {
                if (root.IsDestroyed) continue;
                if (root.Name == nameOrPath) return root;
                var found = slash > 0 ? (nameOrPath[..slash] == root.Name ? root.Find(nameOrPath[(slash + 1)..]) : null) : root.FindInDescendants(nameOrPath);
                if (found is { IsDestroyed: false }) return found;
            }
            return null;
        }
    }
}
