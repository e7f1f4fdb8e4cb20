/*
 * Feeds JSON text to `LevelScript.Parse` and compares the fields it yields, the text `ToJson`
 * writes back, or the message of the `FormatException` it throws. One theory leaves the format
 * aside and checks how `ScreenPoints.Move` carries a point from one screen size to another. No
 * level is run, and the tests share no state, so they may go in any order.
 */
using System.Numerics;
using Quillbee.Desktop.Runner;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>The script format: what it reads, what it refuses and what a written script reads back as.</summary>
public class LevelScriptTests
{
    [Fact]
    public void A_hand_written_script_with_comments_reads_every_kind_of_step()
    {
        // The text opens with a // line and has a comma after its last action. Strict JSON allows
        // neither, so a parser without that leniency would throw here before any field is
        // compared.
        var script = LevelScript.Parse("""
            // the lift: hold the up button until the platform is at the top
            { "level": 2, "seed": 9, "seconds": 12.5, "unlockLevel": 3, "screen": [1280, 720],
              "actions": [
                { "at": 0.5, "tap": "Level2Car", "note": "drive into the gap" },
                { "when": "Enemy turn left", "occurrence": 2, "after": 0.25, "tap": [960, 300.5], "holdFrames": 3 },
                { "frame": 300, "press": "UpButton", "finger": 1 },
                { "frame": 420, "release": "UpButton" },
              ] }
            """);
        Assert.Equal((2, 9, 12.5, 3, (1280, 720)), (script.Level!.Value, script.Seed!.Value, script.Seconds, script.UnlockLevel, script.Screen!.Value));
        var a = script.Actions;
        Assert.Equal(4, a.Count);
        Assert.Equal((TouchVerb.Tap, "Level2Car", 0.5), (a[0].Verb, a[0].Target, a[0].At!.Value));
        Assert.Equal(("Enemy turn left", 2, 0.25, 3), (a[1].When, a[1].Occurrence, a[1].After, a[1].HoldFrames));
        // Both coordinates are exact in a float, so the point can be compared without a tolerance.
        Assert.Equal(new Vector2(960, 300.5f), a[1].Point);
        Assert.Equal((TouchVerb.Press, 300, 1), (a[2].Verb, a[2].Frame!.Value, a[2].Finger!.Value));
        Assert.Equal((TouchVerb.Release, "UpButton"), (a[3].Verb, a[3].Target));
    }

    [Fact]
    public void A_written_script_reads_back_the_same_to_the_last_bit_of_a_point()
    {
        // Between them the five actions start by frame, event and time, aim at a point and at
        // names, and use all four verbs, so that a field lost in writing has somewhere to show.
        var script = new LevelScript { Level = 1, Seed = 4, Seconds = 30, UnlockLevel = 1, Screen = (1920, 1080) };
        // Neither 893.33325 nor 540.1 is exact in binary. A writer that rounded to a few decimals
        // would give back another float, which the comparisons without tolerance below would
        // catch.
        script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Point = new Vector2(893.33325f, 540.1f), Frame = 54, HoldFrames = 2, Finger = 0 });
        script.Actions.Add(new ScriptAction { Verb = TouchVerb.Press, Target = "UpButton", When = "Cat0 state walk", Occurrence = 2, After = 1.5 });
        script.Actions.Add(new ScriptAction { Verb = TouchVerb.Release, Target = "UpButton", At = 9 });
        script.Actions.Add(new ScriptAction { Verb = TouchVerb.Key, Key = Engine.Input.Key.PadA, At = 10, HoldFrames = 30 });
        script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = "Cat0", When = "Enemy turn left", After = 0.5, Play = 2 });

        var back = LevelScript.Parse(script.ToJson());

        // Comparing the two texts covers what `ToJson` writes, but a field it left out would be
        // missing from both and go unnoticed. That is why the point and `Play` are also read from
        // the parsed object.
        Assert.Equal(script.ToJson(), back.ToJson());
        Assert.Equal(893.33325f, back.Actions[0].Point!.Value.X);
        Assert.Equal(540.1f, back.Actions[0].Point!.Value.Y);
        Assert.Equal(2, back.Actions[4].Play);
    }

    /// <summary>
    /// The rows cover a pack named in the text, one named and implied alike, one only implied, and
    /// none. Levels 12, 49 and 7 lie above the game's own last level, 4, and are accepted because a
    /// pack is known.
    /// </summary>
    [Theory]
    [InlineData("""{ "level": 12, "pack": "more-cats" }""", null, "more-cats", 12)]
    [InlineData("""{ "pack": "more-cats", "level": 49 }""", "more-cats", "more-cats", 49)]
    [InlineData("""{ "level": 7 }""", "more-cats", "more-cats", 7)]
    [InlineData("""{ "level": 3 }""", null, null, 3)]
    public void A_script_names_a_pack_level_or_has_its_pack_implied_and_writes_it_back(string json, string? implied, string? pack, int level)
    {
        var script = LevelScript.Parse(json, "solution.json", implied);
        Assert.Equal((pack, level), (script.Pack, script.Level));
        // No pack is implied this time, so the written text must carry it. In the third row, level
        // 7 with only an implied pack, leaving it out would give a null pack and a level outside 0
        // to 4.
        var back = LevelScript.Parse(script.ToJson());
        Assert.Equal((pack, level), (back.Pack, back.Level));
    }

    [Fact]
    public void A_pack_s_own_script_that_names_another_pack_is_refused()
    {
        // Level 0 is in range for the game and for a pack, so only the clash of pack names can
        // cause the refusal.
        var e = Assert.Throws<FormatException>(() => LevelScript.Parse("""{ "pack": "other", "level": 0 }""", "solution.json", "more-cats"));
        Assert.Contains("pack: \"other\" is another pack; a script of pack more-cats plays its own levels", e.Message, StringComparison.Ordinal);
    }

    /// <summary>The stone hangs at world (3.8, 2.7): x 1340 px on a 1920 × 1080 screen, 1100 on a 4:3 one and 1640 on 21:9.</summary>
    [Theory]
    [InlineData(640, 360, 446.66666f, 270f, 1340f, 810f)]
    [InlineData(1440, 1080, 1100f, 540f, 1340f, 540f)]
    [InlineData(2520, 1080, 1640f, 540f, 1340f, 540f)]
    [InlineData(1920, 1080, 893.3333f, 12.5f, 893.3333f, 12.5f)]
    public void A_point_from_another_screen_lands_on_the_same_spot_of_the_world(int w, int h, float x, float y, float x1920, float y1080)
    {
        // The rows fit a distance from the screen's centre that scales with the height. For 640 ×
        // 360, (446.667 - 320) × 3 + 960 = 1340 and 270 × 3 = 810; for 1440 × 1080, 1100 - 720 +
        // 960 = 1340.
        var p = ScreenPoints.Move(new Vector2(x, y), (w, h), (1920, 1080));
        Assert.Equal(x1920, p.X, 0.01f);
        Assert.Equal(y1080, p.Y, 0.01f);
    }

    /// <summary>
    /// Each row pairs a text with a fragment of the message it must cause. The level rows sit just
    /// outside the limits: -1 and 5 without a pack, 50 with one. The last row is cut off in the
    /// middle of an action, so broken JSON syntax has to be reported like a broken rule.
    /// </summary>
    [Theory]
    [InlineData("[]", "a script is a JSON object")]
    [InlineData("""{ "level": 5 }""", "level: 0 to 4 is expected, not 5")]
    [InlineData("""{ "level": -1 }""", "level: 0 to 4 is expected, not -1")]
    [InlineData("""{ "screen": [0, 1080] }""", "screen: a size [width, height] in whole pixels is expected")]
    [InlineData("""{ "levle": 0 }""", "unknown key 'levle'")]
    [InlineData("""{ "pack": "more-cats", "level": 50 }""", "level: 0 to 49 (a place in the pack's order) is expected, not 50")]
    [InlineData("""{ "level": 12, "pack": "More Cats" }""", "pack: a pack id is expected")]
    [InlineData("""{ "pack": 3 }""", "pack: a pack id is expected")]
    [InlineData("""{ "actions": [ { "at": 1 } ] }""", "actions[0]: says neither tap, press, release nor key")]
    [InlineData("""{ "actions": [ { "at": 1, "key": "Meta" } ] }""", "key: one of Escape, Enter")]
    [InlineData("""{ "actions": [ { "at": 1, "key": "3" } ] }""", "key: one of Escape, Enter")]
    [InlineData("""{ "actions": [ { "tap": "Cat0" } ] }""", "needs a frame, an 'at' time or a 'when' event")]
    [InlineData("""{ "actions": [ { "frame": 3, "at": 1, "tap": "Cat0" } ] }""", "a frame number stands alone")]
    [InlineData("""{ "actions": [ { "at": 1, "when": "Cat0 state walk", "tap": "Cat0" } ] }""", "say the delay as 'after'")]
    [InlineData("""{ "actions": [ { "when": "Cat0", "tap": "Axe" } ] }""", "\"subject kind [value]\" is expected")]
    [InlineData("""{ "actions": [ { "frame": 0, "tap": "Axe" } ] }""", "frames count from 1")]
    [InlineData("""{ "actions": [ { "at": 1, "tap": [1, 2, 3] } ] }""", "a name or a point [x, y] is expected")]
    [InlineData("""{ "actions": [ { "at": 1, "tap": "Axe", "press": "Axe" } ] }""", "one of tap, press and release per action")]
    [InlineData("""{ "actions": [ { "at": 1, "key": "Enter", "tap": "Axe" } ] }""", "one of tap, press and release per action")]
    [InlineData("""{ "actions": [ { "at": 1, "tap": "Axe", "holdFrames": 0 } ] }""", "holdFrames is at least 1")]
    [InlineData("""{ "actions": [ { "at": 1, "tap": "Axe", "play": 0 } ] }""", "play: 1 to")]
    [InlineData("""{ "actions": [ { "frame": 9, "tap": "Axe", "play": 2 } ] }""", "a frame number counts from the start of the run")]
    [InlineData("""{ "seconds": "long" }""", "seconds: a number is expected")]
    [InlineData("""{ "actions": [ { "at": 1, "tap": "Axe" """, "script:")]
    public void A_broken_script_is_refused_with_the_place_and_the_reason(string json, string message)
    {
        // `Assert.Throws` wants exactly `FormatException`, so an exception of the JSON reader that
        // escaped unconverted would fail the row.
        var e = Assert.Throws<FormatException>(() => LevelScript.Parse(json));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
