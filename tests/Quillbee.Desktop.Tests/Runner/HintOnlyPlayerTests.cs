using System.Numerics;
using System.Text.RegularExpressions;
using Quillbee.Desktop.Runner;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Input;
using Quillbee.Engine.Settings;
using Quillbee.Gameplay;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// A player who knows nothing of a level but its hint button: after a start (fresh, or a play that went right or
/// wrong for a while) it presses the hint whenever nothing is shown, waits while the "not yet" sign stands, taps
/// where the hand points, holds where the hand presses down and lets go when the hand lifts. It must win every
/// level from every start, starting again only where the start had already lost the level.
/// </summary>
[Collection("Level plays")]
public sealed partial class HintOnlyPlayerTests
{
    /// <summary>The first <c>k</c> steps of a level's own solution, played by the script with their waits.</summary>
    private const string SOLUTION = "solution ";

    /// <summary>
    /// Levels × what was done before the player took to the hint: (level, start, the start's taps — JSON actions, or
    /// "solution k" —, the least seconds before the hint is used, the start has lost the level). Besides the plays
    /// below, every game level starts fresh and from every step of its own solution taken so far (but between a press
    /// and its release, which only the script's finger could let go), and every pack level in the content fresh.
    /// </summary>
    public static TheoryData<string, string, string, double, bool> Starts()
    {
        var rows = new TheoryData<string, string, string, double, bool>
        {
            { "Level0", "stone dropped, the player late for the enemy's first turn", SOLUTION + "1", 6.5, false },
            { "Level0", "cat sent before the stone", """{ "at": 0.5, "tap": "Cat0" }""", 0, true },
            { "Level1", "cat sent before the log is down", """{ "at": 0.5, "tap": "Cat0" }""", 0, true },
            { "Level3", "first pipe turned three times", """{ "at": 0.6, "tap": "Pipe1" }, { "at": 0.9, "tap": "Pipe1" }, { "at": 1.2, "tap": "Pipe1" }""", 0, false },
            { "Level3", "lever raised and lowered again", SOLUTION + "9" + """, { "when": "Waterworks drained", "after": 0.3, "tap": "Lever" }, { "when": "Waterworks drained", "after": 0.8, "tap": "Lever" }""", 0, false },
            { "Level4", "ball 35 dropped: too heavy", """{ "at": 0.6, "tap": "Ball35" }""", 0, true },
            { "Level4", "ball 13 dropped: too heavy with the rest", """{ "at": 0.6, "tap": "Ball13" }""", 0, true },
        };
        foreach (var level in LevelRef.GameLevels())
        {
            rows.Add(level.Key, "fresh", "", 0, false);
            var steps = LevelSteps(level);
            for (var k = 1; k < steps.Count; k++)
                if (steps[k - 1].Verb != TouchVerb.Press) rows.Add(level.Key, k == 1 ? "the first step of its solution taken" : $"the first {k} steps of its solution taken", SOLUTION + k, 0, false);
        }
        foreach (var level in LevelRef.ContentPackLevels()) rows.Add(level.Key, "fresh", "", 0, false);
        return rows;
    }

    /// <summary>The solution's steps on the level's objects (the start overlay's tap left out).</summary>
    private static List<ScriptAction> LevelSteps(LevelRef level) =>
        level.Solution().Actions.Where(a => a.Target is { } t && !t.StartsWith("LevelShell/", StringComparison.Ordinal)).ToList();

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_hint_only_player_wins_every_level_from_every_start(string level, string start, string taps, double from, bool lost)
    {
        Assert.Null(WinsByTheHint(LevelRef.Of(level), start, taps, from, lost));
    }

    /// <summary>The hint-only player's check from a fresh start: null, or what went wrong.</summary>
    public static string? WinsFresh(LevelRef level) => WinsByTheHint(level, "fresh", "", 0, false);

    private static string? WinsByTheHint(LevelRef level, string start, string taps, double from, bool lost)
    {
        var script = level.NewScript(120, unlockLevel: level.IsPackLevel ? 0 : level.Index);
        script.Actions.Add(LevelScript.Parse("""{ "actions": [ { "at": 0.2, "tap": "LevelShell/Canvas/Start" } ] }""").Actions[0]);
        var written = taps;
        if (taps.StartsWith(SOLUTION, StringComparison.Ordinal))
        {
            var end = taps.IndexOf(',');
            script.Actions.AddRange(LevelSteps(level).Take(int.Parse(end < 0 ? taps[SOLUTION.Length..] : taps[SOLUTION.Length..end], System.Globalization.CultureInfo.InvariantCulture)));
            written = end < 0 ? "" : taps[(end + 1)..];
        }
        if (written.Trim().Length > 0) script.Actions.AddRange(LevelScript.Parse($$"""{ "actions": [ {{written}} ] }""").Actions);
        var runner = level.Runner(script);
        var touches = script.Actions.Count(a => a.Verb == TouchVerb.Tap);
        var player = new HintOnlyPlayer(runner, (int)Math.Round(from / runner.Host.FrameTime), touches);
        var limit = (int)(90 / runner.Host.FrameTime);
        while (runner.Frame < limit && !player.Won) runner.Step();

        var story = $"{level}, {start}: " + string.Join(" | ", player.Log.TakeLast(30));
        if (!player.Won) return $"not won by the hint within 90 s; {story}";
        if (level.UnlockLevel(runner) < level.Index + 1) return $"won, but the next level is not open; {story}";
        if (player.Faults.Count > 0) return $"the hint misled: {string.Join("; ", player.Faults)}; {story}";
        // Every press of the hint that counted showed something, and every one that showed something counted.
        var counted = runner.Runtime.Services.Get<ISettingsStore>().GetInt("hintsUsed");
        if (player.ShowingPresses != counted) return $"{player.ShowingPresses} presses of the hint showed something, {counted} were counted; {story}";
        if (lost) return player.Replays >= 1 ? null : $"the start had lost the level, yet no Replay was pointed at; {story}";
        if (player.Replays != 0) return $"the hint pointed at Replay {player.Replays} times; {story}";
        return runner.Trace.Lines.Any(l => l.Contains("\"subject\":\"Cat0\",\"event\":\"state\",\"value\":\"die\"", StringComparison.Ordinal))
            ? $"the cat died on the way; {story}" : null;
    }

    /// <summary>Plays by the hint alone, through the runner's own input, with fingers of its own.</summary>
    internal sealed partial class HintOnlyPlayer
    {
        private const int HINT_FINGER = 7;
        private const int HAND_FINGER = 8;
        private const string HINT_BUTTON = "LevelShell/Canvas/HUD/Hint";

        private readonly LevelRunner _runner;
        private readonly int _from;
        private readonly int _scriptedTaps;
        private int _tapsEnded;
        private int _takeOver = -1;
        private int _traceRead;
        private string _said = "";
        private int _quietUntil;
        private (int Frame, int Finger, Vector2 Point)? _lift;
        private Vector2? _holding;
        private int _askedAt = -1;

        /// <param name="from">The first frame the player may act in.</param>
        /// <param name="scriptedTaps">The start's taps: the player takes over a little after the last of them has ended.</param>
        public HintOnlyPlayer(LevelRunner runner, int from, int scriptedTaps)
        {
            _runner = runner;
            _from = from;
            _scriptedTaps = scriptedTaps;
            runner.Host.BeforeFrame += Act;
        }

        public bool Won { get; private set; }
        public int Replays { get; private set; }

        /// <summary>Presses of the hint after which a hand or a sign stood.</summary>
        public int ShowingPresses { get; private set; }
        public List<string> Log { get; } = new();

        /// <summary>Taps the hint sent to an object that took no tap then.</summary>
        public List<string> Faults { get; } = new();

        private InputState Input => InputState.Of(_runner.Runtime);

        private void Act(int frame)
        {
            ReadTrace();
            if (_lift is { } lift && lift.Frame <= frame)
            {
                Input.ReleaseFinger(lift.Finger, lift.Point);
                _lift = null;
            }
            var hand = Visible(Quillbee.UI.Screens.UIHint.HAND_NAME);
            var sign = Visible(Quillbee.UI.Screens.UIHint.WAIT_NAME);
            if (_askedAt >= 0 && frame >= _askedAt)
            {
                // The frame after the hint's click: did it show anything?
                if (hand != null || sign != null) ShowingPresses++;
                _askedAt = -1;
            }
            if (hand != null && _said.Length > 0 && _said != "replay" && _runner.Find(_said.Split(' ')[0]) is { } shown
                && shown.GetComponent<SpriteButton>() is { IsActiveAndEnabled: true } && Distance(hand, shown) > FOLLOW_DISTANCE)
                Faults.Add($"{frame}: the hand stands {Distance(hand, shown):0.00} away from {shown.Name}");
            if (_takeOver < 0 && _tapsEnded >= _scriptedTaps) _takeOver = frame + 18;
            if (_takeOver < 0 || frame < _takeOver || frame < _from || Won || _lift != null) return;
            if (_holding is { } held)
            {
                if (hand != null && _said.EndsWith(" release", StringComparison.Ordinal))
                {
                    Log.Add($"{frame}: let go");
                    Input.ReleaseFinger(HAND_FINGER, held);
                    _holding = null;
                    _quietUntil = frame + 12;
                }
                return;
            }
            if (frame < _quietUntil) return;
            if (hand != null && ScreenPoint(hand.Transform.Position) is { } point)
            {
                var name = _said.Split(' ')[0];
                if (_said == "replay") Replays++;
                else if (_runner.Find(name)?.GetComponent<SpriteButton>() is not { IsActiveAndEnabled: true }) Faults.Add($"{frame}: the hand pointed at {name}, which takes no tap");
                Input.PressFinger(HAND_FINGER, point);
                if (_said.EndsWith(" hold", StringComparison.Ordinal))
                {
                    Log.Add($"{frame}: hold {name}");
                    _holding = point;
                }
                else
                {
                    Log.Add($"{frame}: tap {_said}");
                    _lift = (frame + 2, HAND_FINGER, point);
                }
                _quietUntil = frame + 18;
                return;
            }
            if (sign != null) return;
            // Nothing shown: ask the hint.
            if (_runner.ScreenPointOf(HINT_BUTTON) is { } button)
            {
                Input.PressFinger(HINT_FINGER, button);
                _lift = (frame + 2, HINT_FINGER, button);
                _askedAt = frame + 3;
                _quietUntil = frame + 6;
            }
        }

        private void ReadTrace()
        {
            var lines = _runner.Trace.Lines;
            for (; _traceRead < lines.Count; _traceRead++)
            {
                var line = lines[_traceRead];
                if (line.Contains("\"subject\":\"Cage\",\"event\":\"result\",\"value\":\"won\"", StringComparison.Ordinal)) Won = true;
                if (_takeOver < 0 && line.Contains("\"subject\":\"touch\",\"event\":\"ended\"", StringComparison.Ordinal)) _tapsEnded++;
                if (!line.Contains("\"event\":\"hint\"", StringComparison.Ordinal)) continue;
                _said = HintValue().Match(line).Groups[1].Value;
                Log.Add($"{line[..line.IndexOf(',')]}: hint '{_said}'");
            }
        }

        /// <summary>How far the fingertip may stand from the middle of its object's tap shape: a tap bobs over it, a release lifts off it.</summary>
        private const float FOLLOW_DISTANCE = 0.6f;

        private static float Distance(SceneObject hand, SceneObject obj)
        {
            var offset = obj.GetComponent<Quillbee.Engine.Physics.Collider2D>()?.Offset ?? Vector2.Zero;
            var at = obj.Transform.TransformPoint(new Vector3(offset, 0));
            return Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(hand.Transform.Position.X, hand.Transform.Position.Y));
        }

        private SceneObject? Visible(string name) => _runner.Find(name) is { ActiveSelf: true, ActiveInHierarchy: true } o ? o : null;

        private Vector2? ScreenPoint(Vector3 world) =>
            Camera.Main(_runner.Runtime) is { } camera ? new Vector2(camera.WorldToScreenPoint(world).X, camera.WorldToScreenPoint(world).Y) : null;

        [GeneratedRegex("\"value\":\"([^\"]*)\"")]
        private static partial Regex HintValue();
    }
}
