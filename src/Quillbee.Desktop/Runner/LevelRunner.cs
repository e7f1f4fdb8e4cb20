using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Settings;

namespace Quillbee.Desktop.Runner;

/// <summary>
/// Plays one level headless from a script: boots the level on a <see cref="HeadlessHost"/> (fixed frame time,
/// manual clock that also drives the wall clock, seeded random numbers), lets a <see cref="ScriptPlayer"/> feed
/// the touches, and stops once the result has settled (of the last level, when the script plays on past one)
/// or the script's time is up. The same script and seed give
/// the same trace, line for line. Tests and benchmarks drive it in-process; the command line wraps it.
/// </summary>
public sealed class LevelRunner
{
    /// <summary>Game time that runs on after the result, so that what follows it (the freed cat, the fall) is traced too.</summary>
    public const double SETTLE_SECONDS = ScriptPlayer.SETTLE_SECONDS;

    /// <param name="startUtc">Where the manual wall clock starts; shatter cuts are drawn from it, so tests vary it to see that a play does not hang on one set of cuts.</param>
    /// <param name="store">The saves the play reads and writes (a file store, to see what a play leaves behind); by default a store in memory holding the script's progress, with the first-start questions answered.</param>
    /// <param name="pack">The id of the level pack whose level <paramref name="level"/> (its place in the pack) is played; null for the game's own levels.</param>
    /// <param name="packs">The level packs the game finds (by default those of the content folder alone).</param>
    /// <param name="language">The display language as --lang names it ("en", "cn"); by default the system's.</param>
    /// <param name="throughTitle">The level is not opened for the script: its own taps on the title and the level select (by frame) open it, and a locked level stays shut.</param>
    public LevelRunner(LevelScript script, string contentRoot, int? level = null, int? seed = null, TextWriter? trace = null, DateTime? startUtc = null,
        ISettingsStore? store = null, bool throughTitle = false, string? pack = null, Quillbee.Packs.PackLibrary? packs = null, string? language = null)
    {
        Level = level ?? script.Level ?? 0;
        Seed = seed ?? script.Seed ?? 1;
        Host = new HeadlessHost(seed: Seed, startUtc: startUtc);
        var rt = Host.Runtime;
        Startup.RegisterScriptedPlay(rt, store ?? LevelStage.CreateStore(script.UnlockLevel), language);
        if (packs != null) Startup.RegisterPacks(rt, packs);
        Game = throughTitle ? GameBoot.Start(rt, contentRoot).App.game : LevelStage.Boot(rt, contentRoot, Level, pack);
        Player = new ScriptPlayer(rt, Game, script, Level, Host.FrameTime, new TraceLog(trace), pack);
        Host.BeforeFrame += Player.BeforeFrame;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Game Game { get; }
    public ScriptPlayer Player { get; }
    public TraceLog Trace => Player.Trace;
    public int Level { get; }
    public int Seed { get; }
    public int Frame => Runtime.Time.FrameCount;
    public LevelResult Result => Player.Result;

    /// <summary>True once the last level's result has settled with nothing of the script still to come, or the script's time is up.</summary>
    public bool IsOver => Player.IsOver(Frame);

    /// <summary>Runs to the end and returns the result.</summary>
    public LevelResult Run()
    {
        while (!IsOver) Step();
        return Result;
    }

    public void Step()
    {
        Host.Step();
        Player.CheckResult();
    }

    public SceneObject? Find(string nameOrPath) => Player.Find(nameOrPath);

    public Vector2? ScreenPointOf(string nameOrPath) => Player.ScreenPointOf(nameOrPath);
}
