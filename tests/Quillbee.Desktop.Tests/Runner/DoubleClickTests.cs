using System.Numerics;
using Quillbee.Desktop.Runner;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Input;
using Quillbee.Engine.UI;
using Quillbee.UI;
using Quillbee.UI.Screens;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// A double click on a button that changes the screen does what one click does: its second press, 150 ms after
/// the first, never clicks what came in the button's place (the title's Quit under the HUD's Home, a level
/// button under the title's Play, the start overlay under Replay).
/// </summary>
[Collection("Level plays")]
public sealed class DoubleClickTests
{
    private static readonly string Content = ContentFolder.Find()!;

    private const string SHELL = "LevelShell/Canvas/";

    private sealed class CountingQuit : IQuitHandler
    {
        public int Count;

        public void Quit() => Count++;
    }

    /// <summary>Each button, and the way to its screen: taps on the buttons before it, or the level's result.</summary>
    public static TheoryData<string, string[], string?> Buttons() => new()
    {
        { "Canvas/Title/Play", [], null },
        { "Canvas/LevelSelect/Frame/Level0", ["Canvas/Title/Play"], null },
        { SHELL + "Start", ["level"], null },
        { SHELL + "Start/Settings", ["level"], null },
        { SHELL + "Start/Help", ["level"], null },
        { SHELL + "Settings/Frame/Close", ["level", SHELL + "Start/Settings"], null },
        { SHELL + "HUD/Home", ["level", SHELL + "Start"], null },
        { SHELL + "HUD/Replay", ["level", SHELL + "Start"], null },
        { SHELL + "LevelFailedUI/Panel/Home", ["level", SHELL + "Start"], "failed" },
        { SHELL + "LevelFailedUI/Panel/Replay", ["level", SHELL + "Start"], "failed" },
        { SHELL + "LevelWinUI/Panel/Home", ["level", SHELL + "Start"], "won" },
        { SHELL + "LevelWinUI/Panel/Replay", ["level", SHELL + "Start"], "won" },
        { SHELL + "LevelWinUI/Panel/Next", ["level", SHELL + "Start"], "won" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_double_click_on_a_button_that_changes_the_screen_does_what_one_click_does(string button, string[] before, string? result)
    {
        var once = ClickOn(button, before, result, twice: false);
        var twice = ClickOn(button, before, result, twice: true);
        Assert.Equal(once, twice);
    }

    private static string ClickOn(string button, string[] before, string? result, bool twice)
    {
        var store = LevelStage.CreateStore(1);
        store.SetInt(UILevelEnd.KEY_RATE, 2); // no review question over the win screen
        var inLevel = before.Length > 0 && before[0] == "level";
        var runner = new LevelRunner(new LevelScript { Level = 0, Seconds = 600 }, Content, 0, store: store, throughTitle: !inLevel);
        var quit = new CountingQuit();
        runner.Runtime.Services.Add<IQuitHandler>(quit);
        var input = InputState.Of(runner.Runtime);

        foreach (var step in before.Where(b => b != "level")) Click(runner, input, WaitFor(runner, step));
        if (result != null)
        {
            if (result == "won") runner.Game.GameWin();
            else runner.Game.GameFailed(false);
        }
        var p = WaitFor(runner, button);
        var start = runner.Frame;
        Click(runner, input, p);
        if (twice)
        {
            // 150 ms after the first press.
            while (runner.Frame < start + 9) runner.Step();
            Click(runner, input, p);
        }
        while (runner.Frame < start + 180) runner.Step();
        return Snapshot(runner, quit);
    }

    /// <summary>Waits until the button is on screen and its screen has settled, and gives the middle of it.</summary>
    private static Vector2 WaitFor(LevelRunner runner, string path)
    {
        for (var i = 0; i < 600 && runner.Find(path) is not { ActiveInHierarchy: true }; i++) runner.Step();
        Assert.True(runner.Find(path) is { ActiveInHierarchy: true }, $"{path} never came on screen");
        for (var i = 0; i < 60; i++) runner.Step();
        return runner.ScreenPointOf(path)!.Value;
    }

    private static void Click(LevelRunner runner, InputState input, Vector2 p)
    {
        input.PressFinger(0, p);
        runner.Step();
        input.ReleaseFinger(0, p);
        runner.Step();
    }

    /// <summary>What the screen is: the scenes, every button on it, what the game traced (but the touches) and any quit.</summary>
    private static string Snapshot(LevelRunner runner, CountingQuit quit)
    {
        var lines = new List<string> { "quit " + quit.Count, "level " + runner.Game.gameLevel };
        foreach (var scene in runner.Runtime.Scenes.LoadedScenes)
        {
            lines.Add("scene " + scene.Name);
            foreach (var root in scene.Roots)
            foreach (var b in root.GetComponentsInChildren<Button>())
                lines.Add("button " + Path(b.SceneObject));
        }
        foreach (var l in runner.Trace.Lines)
        {
            if (l.Contains("\"subject\":\"touch\"", StringComparison.Ordinal) || l.Contains("\"event\":\"down\"", StringComparison.Ordinal) || l.Contains("\"event\":\"up\"", StringComparison.Ordinal)) continue;
            lines.Add(l[l.IndexOf("\"subject\"", StringComparison.Ordinal)..]);
        }
        return string.Join("\n", lines);
    }

    private static string Path(SceneObject o) => o.Parent == null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
