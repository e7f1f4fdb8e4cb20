/*
 * Steps a level by hand, opens and closes panels with simulated taps or the Escape key, and reads
 * `Presence.IsHeld` to see whether the level stands still. The main theory also samples the
 * enemy's x, the level's time and the music's position before and after a stretch of frames. Every
 * test builds its own runner and must bring it to a visible overlay or title before the first tap.
 */
using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Audio;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// A panel over a running level holds it as a lost focus does: the settings (from the back key or the start
/// overlay), the options over them and the help stop the level's time and sounds until they close, and the level
/// goes on from where it stood.
/// </summary>
[Collection("Level plays")]
public sealed class PanelPauseTests
{
    private static readonly string Content = ContentFolder.Find()!;

    /// <summary>
    /// It is a constant because the `InlineData` attributes below build their paths from it, and
    /// attribute arguments must be constants.
    /// </summary>
    private const string SHELL = "LevelShell/Canvas/";

    /// <summary>
    /// Returns a runner waiting at the start overlay, with play not yet begun. The script has no
    /// actions, so input comes only from the test, and its 600 seconds keep the time limit out of
    /// the way.
    /// </summary>
    private static LevelRunner Level0()
    {
        var runner = new LevelRunner(LevelScript.Parse("""{ "level": 0, "seconds": 600 }"""), Content);
        while (runner.Find(SHELL + "Start") is not { ActiveInHierarchy: true }) runner.Step();
        runner.Host.Run(10);
        return runner;
    }

    /// <summary>
    /// Press and release get a step each, so that one frame sees the finger down and a later one
    /// sees it up. The object must have a screen point, or `Value` throws.
    /// </summary>
    private static void Tap(LevelRunner runner, string path)
    {
        var p = runner.ScreenPointOf(path)!.Value;
        var input = Engine.Input.InputState.Of(runner.Runtime);
        input.PressFinger(0, p);
        runner.Step();
        input.ReleaseFinger(0, p);
        runner.Step();
    }

    private static float EnemyX(LevelRunner runner) => runner.Find("Enemy")!.Transform.Position.X;

    /// <summary>
    /// Looping is what tells the music from the other sounds; `First` throws if no source loops.
    /// </summary>
    private static SoundSource Music(LevelRunner runner) =>
        runner.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<SoundSource>()).First(s => s.Loop);

    /// <summary>The way each panel opens over the level, and the button that closes it.</summary>
    [Theory]
    [InlineData("start overlay settings", SHELL + "Settings/Frame/Close")]
    [InlineData("start overlay help", SHELL + "Tutorial/Frame/Close")]
    [InlineData("back key in play", SHELL + "Settings/Frame/Close")]
    [InlineData("options over the settings", SHELL + "Options/Frame/Close")]
    public void A_panel_over_the_level_holds_its_time_and_sounds_until_it_closes(string how, string close)
    {
        var runner = Level0();
        switch (how)
        {
            case "start overlay settings":
                Tap(runner, SHELL + "Start/Settings");
                break;
            case "start overlay help":
                Tap(runner, SHELL + "Start/Help");
                break;
            case "back key in play":
                // Tapping the overlay starts play, and the 30 frames let it get under way, so
                // Escape arrives during play and not over the overlay.
                Tap(runner, SHELL + "Start");
                runner.Host.Run(30);
                var input = Engine.Input.InputState.Of(runner.Runtime);
                input.SetKey(Engine.Input.Key.Escape, true);
                runner.Step();
                input.SetKey(Engine.Input.Key.Escape, false);
                runner.Step();
                break;
            case "options over the settings":
                // Options are reached through the settings, which leaves two panels stacked and
                // needs two closes later.
                Tap(runner, SHELL + "Start/Settings");
                runner.Host.Run(10);
                Tap(runner, SHELL + "Settings/Frame/Options");
                break;
        }
        Assert.True(runner.Find(close) is { ActiveInHierarchy: true }, $"{how}: the panel did not open");
        Assert.True(runner.Runtime.Presence.IsHeld, $"{how}: the level is not held");

        // Sampled once the hold is confirmed. The comparisons after the 120 frames are exact, so
        // even one frame of progress would fail them.
        var (x, time, played) = (EnemyX(runner), runner.Runtime.Time.TimeSinceStart, Music(runner).PlayTime);
        runner.Host.Run(120);
        Assert.Equal(x, EnemyX(runner));
        Assert.Equal(time, runner.Runtime.Time.TimeSinceStart);
        Assert.Equal(played, Music(runner).PlayTime);

        // Input must still reach the panel while the level is held, or this tap could not close
        // it.
        Tap(runner, close);
        if (how == "options over the settings")
        {
            Assert.True(runner.Runtime.Presence.IsHeld, "the settings under the options still hold the level");
            Tap(runner, SHELL + "Settings/Frame/Close");
        }
        Assert.False(runner.Runtime.Presence.IsHeld);
        // In the rows that never tapped Start, the movement after this also shows that the start
        // overlay alone does not hold the level.
        runner.Host.Run(30);
        Assert.NotEqual(x, EnemyX(runner));
        Assert.True(runner.Runtime.Time.TimeSinceStart > time);
        Assert.True(Music(runner).PlayTime > played);
    }

    /// <summary>The window's focus coming back does not let go of a level that a panel still holds, nor the panel closing of one the window holds.</summary>
    [Fact]
    public void The_window_and_a_panel_hold_the_level_each_until_both_let_go()
    {
        var runner = Level0();
        var presence = runner.Runtime.Presence;
        Tap(runner, SHELL + "Start/Settings");
        // With a single shared flag, this pair would release the panel's hold too. The second half
        // tries the other order: the panel closes first and the window's hold must remain.
        presence.Hold(true);
        presence.Hold(false);
        Assert.True(presence.IsHeld);
        presence.Hold(true);
        Tap(runner, SHELL + "Settings/Frame/Close");
        Assert.True(presence.IsHeld);
        presence.Hold(false);
        Assert.False(presence.IsHeld);
    }

    [Fact]
    public void The_settings_over_the_title_hold_nothing()
    {
        var runner = new LevelRunner(new LevelScript { Level = 0, Seconds = 600 }, Content, 0, throughTitle: true);
        while (runner.Find("Canvas/Title/Settings") is not { ActiveInHierarchy: true }) runner.Step();
        runner.Host.Run(10);
        Tap(runner, "Canvas/Title/Settings");
        // Without this check, a tap that missed would also leave `IsHeld` false and the test would
        // pass for nothing.
        Assert.True(runner.Find("Canvas/Settings") is { ActiveInHierarchy: true }, "the title's settings did not open");
        Assert.False(runner.Runtime.Presence.IsHeld);
    }
}
