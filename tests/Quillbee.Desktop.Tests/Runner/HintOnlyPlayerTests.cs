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
    private static readonly string Content = ContentFolder.Find()!;

    /// <summary>Levels × what was done before the player took to the hint: (level, start, the start's taps, seconds before the hint is used, the start has lost the level).</summary>
    public static TheoryData<int, string, string, double, bool> Starts => new()
    {
        { 0, "fresh", "", 0.3, false },
        { 0, "stone already dropped", """{ "at": 0.5, "tap": "DropStone" }""", 1.0, false },
        { 0, "stone dropped and the enemy's first turn missed", """{ "at": 0.5, "tap": "DropStone" }""", 6.5, false },
        { 0, "cat sent before the stone", """{ "at": 0.5, "tap": "Cat0" }""", 0.8, true },
        { 1, "fresh", "", 0.3, false },
        { 1, "axe already used", """{ "at": 0.5, "tap": "Axe" }""", 1.0, false },
        { 1, "axe used, the stone swinging back", """{ "at": 0.5, "tap": "Axe" }""", 2.5, false },
        { 1, "crocodile already under the stone", """{ "at": 0.5, "tap": "Axe" }, { "when": "DropStone turn right", "after": 0.1, "tap": "DropStone" }""", 3.0, false },
        { 1, "stone let go over the bank, missing the crocodile", """{ "at": 0.5, "tap": "Axe" }, { "when": "DropStone turn left", "after": 0.1, "tap": "DropStone" }""", 3.3, true },
        { 2, "fresh", "", 0.3, false },
        { 2, "van already parked", """{ "at": 0.5, "tap": "Car" }""", 2.5, false },
        { 2, "cat already waiting on the lift", """{ "at": 0.5, "tap": "Car" }, { "when": "Car stop", "after": 0.2, "tap": "Cat0" }""", 4.0, false },
        { 3, "fresh", "", 0.3, false },
        { 3, "first pipe turned three times", """{ "at": 0.6, "tap": "Pipe1" }, { "at": 0.9, "tap": "Pipe1" }, { "at": 1.2, "tap": "Pipe1" }""", 1.5, false },
        { 3, "every piece in place", """{ "at": 0.6, "tap": "Pipe1" }, { "at": 0.9, "tap": "Pipe1" }, { "at": 1.2, "tap": "Pipe2" }, { "at": 1.5, "tap": "Pipe3" }, { "at": 1.8, "tap": "Pipe4" }, { "at": 2.1, "tap": "Pipe4" }, { "at": 2.4, "tap": "Pipe4" }, { "at": 2.7, "tap": "Pipe5" }""", 3.0, false },
        { 3, "basin draining", """{ "at": 0.6, "tap": "Pipe1" }, { "at": 0.9, "tap": "Pipe1" }, { "at": 1.2, "tap": "Pipe2" }, { "at": 1.5, "tap": "Pipe3" }, { "at": 1.8, "tap": "Pipe4" }, { "at": 2.1, "tap": "Pipe4" }, { "at": 2.4, "tap": "Pipe4" }, { "at": 2.7, "tap": "Pipe5" }, { "at": 3.1, "tap": "PipeSwitch" }""", 3.4, false },
        { 3, "lever raised and lowered again", """{ "at": 0.6, "tap": "Pipe1" }, { "at": 0.9, "tap": "Pipe1" }, { "at": 1.2, "tap": "Pipe2" }, { "at": 1.5, "tap": "Pipe3" }, { "at": 1.8, "tap": "Pipe4" }, { "at": 2.1, "tap": "Pipe4" }, { "at": 2.4, "tap": "Pipe4" }, { "at": 2.7, "tap": "Pipe5" }, { "at": 3.1, "tap": "PipeSwitch" }, { "when": "Waterworks drained", "after": 0.3, "tap": "Lever" }, { "when": "Waterworks drained", "after": 0.8, "tap": "Lever" }""", 9.0, false },
        { 4, "fresh", "", 0.3, false },
        { 4, "ball 20 already dropped", """{ "at": 0.6, "tap": "Ball20" }""", 1.0, false },
        { 4, "key already freed", """{ "at": 0.6, "tap": "Key" }""", 1.0, false },
        { 4, "ball 35 dropped: too heavy", """{ "at": 0.6, "tap": "Ball35" }""", 1.0, true },
        { 4, "ball 13 dropped: too heavy with the rest", """{ "at": 0.6, "tap": "Ball13" }""", 1.0, true },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_hint_only_player_wins_every_level_from_every_start(int level, string start, string taps, double from, bool lost)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var script = LevelScript.Parse($$"""
            { "level": {{level}}, "seconds": 120, "unlockLevel": {{level}},
              "actions": [ { "at": 0.2, "tap": "LevelShell/Canvas/Start" }{{(taps.Length > 0 ? ", " + taps : "")}} ] }
            """);
        var runner = new LevelRunner(script, Content);
        var player = new HintOnlyPlayer(runner, (int)Math.Round(from / runner.Host.FrameTime) + 3);
        var limit = (int)(90 / runner.Host.FrameTime);
        while (runner.Frame < limit && !player.Won) runner.Step();

        var story = $"{start}: " + string.Join(" | ", player.Log.TakeLast(30));
        Assert.True(player.Won, $"level {level} not won within 90 s; {story}");
        Assert.True(runner.Game.unlockLevel >= level + 1, story);
        Assert.Empty(player.Faults);
        // Every press of the hint that counted showed something, and every one that showed something counted.
        Assert.Equal(player.ShowingPresses, runner.Runtime.Services.Get<ISettingsStore>().GetInt("hintsUsed"));
        if (lost) Assert.True(player.Replays >= 1, $"the start had lost the level, yet no Replay was pointed at; {story}");
        else
        {
            Assert.Equal(0, player.Replays);
            Assert.DoesNotContain(runner.Trace.Lines, l => l.Contains("\"subject\":\"Cat0\",\"event\":\"state\",\"value\":\"die\"", StringComparison.Ordinal));
        }
    }

    /// <summary>Plays by the hint alone, through the runner's own input, with fingers of its own.</summary>
    private sealed partial class HintOnlyPlayer
    {
        private const int HINT_FINGER = 7;
        private const int HAND_FINGER = 8;
        private const string HINT_BUTTON = "LevelShell/Canvas/HUD/Hint";

        private readonly LevelRunner _runner;
        private readonly int _from;
        private int _traceRead;
        private string _said = "";
        private int _quietUntil;
        private (int Frame, int Finger, Vector2 Point)? _lift;
        private Vector2? _holding;
        private int _askedAt = -1;

        public HintOnlyPlayer(LevelRunner runner, int from)
        {
            _runner = runner;
            _from = from;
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
            var hand = Visible(Quillbee.UI.UIHint.HAND_NAME);
            var sign = Visible(Quillbee.UI.UIHint.WAIT_NAME);
            if (_askedAt >= 0 && frame >= _askedAt)
            {
                // The frame after the hint's click: did it show anything?
                if (hand != null || sign != null) ShowingPresses++;
                _askedAt = -1;
            }
            if (hand != null && _said.Length > 0 && _said != "replay" && _runner.Find(_said.Split(' ')[0]) is { } shown
                && shown.GetComponent<SpriteButton>() is { IsActiveAndEnabled: true } && Distance(hand, shown) > FOLLOW_DISTANCE)
                Faults.Add($"{frame}: the hand stands {Distance(hand, shown):0.00} away from {shown.Name}");
            if (frame < _from || Won || _lift != null) return;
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
