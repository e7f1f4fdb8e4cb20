using Quillbee.Engine.Assets;
using System.CommandLine;
using Quillbee.Engine;
using Quillbee.Engine.Settings;

namespace Quillbee.Desktop.Runner;

/// <summary>The headless runner's options on the game's command line, and the run they start.</summary>
public static class RunnerOptions
{
    /// <summary>Exit code when the script or the level cannot be loaded.</summary>
    public const int EXIT_BAD_INPUT = 3;

    public static readonly Option<FileInfo?> Script = new("--script") { Description = "Play this script of timed taps (JSON); with --headless the exit code is 0 won, 1 lost, 2 neither." };
    public static readonly Option<FileInfo?> Trace = new("--trace") { Description = "Write every event of the play to this file, one JSON line each." };
    public static readonly Option<FileInfo?> Record = new("--record") { Description = "Write the taps of this play to this file, as a script that plays it back." };

    public static IEnumerable<Option> All => [Script, Trace, Record];

    private static Option<int?> Level => CommandLine.Level;

    private static Option<int?> Seed => CommandLine.Seed;

    /// <summary>Whether the command line asks for a scripted or recorded play of one level.</summary>
    public static bool Wanted(ParseResult parse) => parse.GetValue(Script) != null || parse.GetValue(Record) != null;

    private static Option<bool> Headless => CommandLine.Headless;

    public static int Run(ParseResult parse)
    {
        var scriptFile = parse.GetValue(Script);
        LevelScript script;
        try
        {
            // A pack's own script (its levels/NAME/) plays that pack's level.
            script = scriptFile != null ? LevelScript.Load(scriptFile.FullName, PlayPlace.HomePackOf(scriptFile.FullName)) : new LevelScript { Seconds = 0 };
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return EXIT_BAD_INPUT;
        }
        // The outputs' paths were checked with the rest of the command line, before the play.
        var traceFile = parse.GetValue(Trace);
        var content = ContentFolder.Find(parse.GetValue(CommandLine.Content));
        if (content == null)
        {
            Console.Error.WriteLine("no content folder found beside the game or above the working folder");
            return EXIT_BAD_INPUT;
        }
        var frames = parse.GetValue(CommandLine.Frames);
        var headless = parse.GetValue(Headless);
        // A play that only records runs until the window is closed (or for --frames).
        if (frames > 0) script.Seconds = frames * HeadlessHost.DEFAULT_FRAME_TIME;
        else if (scriptFile == null) script.Seconds = headless ? LevelScript.DEFAULT_SECONDS : double.PositiveInfinity;
        StreamWriter? trace;
        try
        {
            #pragma warning disable CA2000 // disposed by the using right after the try
            trace = traceFile != null ? new StreamWriter(Engine.Platform.RegularFile.OpenWrite(traceFile.FullName, FileMode.Create)) : null;
            #pragma warning restore CA2000
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--trace: {traceFile!.FullName} cannot be written: {e.Message}");
            return EXIT_BAD_INPUT;
        }
        using var _ = trace;
        var place = PlayPlace.Resolve(script, scriptFile?.FullName, parse.GetValue(Level), parse.GetValue(CommandLine.Pack), content, DataFolder(parse), out var problem);
        if (place == null)
        {
            Console.Error.WriteLine(problem);
            return EXIT_BAD_INPUT;
        }
        try
        {
            return headless ? RunHeadless(parse, script, content, trace, place) : RunWindow(parse, script, content, trace, frames, scriptFile != null, place);
        }
        catch (Quillbee.Engine.Scenes.SceneLoadException e)
        {
            Console.Error.WriteLine(e.Message);
            return EXIT_BAD_INPUT;
        }
    }

    /// <summary>The player's data folder: --data-dir, else the system's (its packs/ holds the packs a player added).</summary>
    private static string DataFolder(ParseResult parse) =>
        Path.GetFullPath(parse.GetValue(CommandLine.DataDir) ?? Engine.Platform.AppFolders.DataFolder(Engine.Platform.PlatformEnvironment.Current()));

    private static int RunHeadless(ParseResult parse, LevelScript script, string content, TextWriter? trace, PlayPlace place)
    {
        var runner = new LevelRunner(script, content, place.Level, parse.GetValue(Seed), trace, pack: place.Pack, packs: place.Packs,
            language: parse.GetValue(CommandLine.Lang));
        var recorder = parse.GetValue(Record) != null ? new TapRecorder(runner.Runtime, runner.Level, runner.Host.FrameTime, place.Pack) : null;
        var result = runner.Run();
        if (runner.Player.Refusal is { } refusal) Console.Error.WriteLine(refusal);
        Log.Info($"{place}: {result} after {runner.Frame} frames");
        return SaveRecording(parse, recorder, runner.Level, runner.Seed, script) ? (int)result : EXIT_BAD_INPUT;
    }

    /// <summary>
    /// The same play in the window: the script's touches go in before each step, the player's own mouse and
    /// touches go in as usual, and --record writes them all. Saves are not touched (progress lives in memory).
    /// </summary>
    private static int RunWindow(ParseResult parse, LevelScript script, string content, TextWriter? trace, int frames, bool scripted, PlayPlace place)
    {
        var level = place.Level;
        var seed = parse.GetValue(Seed) ?? script.Seed ?? 1;
        var options = CommandLine.ReadOptions(parse) with { Seed = seed, Level = level, Pack = place.Pack };
        ScriptPlayer? player = null;
        TapRecorder? recorder = null;
        #pragma warning disable CA2000 // disposed on both ways out: at once after a normal close, within a time limit after a fault
        var window = new QuillbeeGame(options, platform: null, build: rt =>
        {
            Startup.RegisterScriptedPlay(rt, LevelStage.CreateStore(script.UnlockLevel), options.Language);
            if (place.Packs != null) Startup.RegisterPacks(rt, place.Packs);
            var game = LevelStage.Boot(rt, content, level, place.Pack);
            player = new ScriptPlayer(rt, game, script, level, HeadlessHost.DEFAULT_FRAME_TIME, new TraceLog(trace), place.Pack);
            if (parse.GetValue(Record) != null) recorder = new TapRecorder(rt, level, HeadlessHost.DEFAULT_FRAME_TIME, place.Pack);
        });
        #pragma warning restore CA2000
        window.BeforeStep += frame =>
        {
            if (player == null) return;
            player.BeforeFrame(frame);
            if (player.Refusal != null) window.Exit();
            // A scripted play without a frame count ends as the headless one does.
            if (scripted && frames <= 0 && player.IsOver(frame - 1)) window.Exit();
        };
        try
        {
            window.Run();
        }
        #pragma warning disable CA1031 // reported first, then the window is closed within a time limit (its closing can hang)
        catch (Exception e)
        #pragma warning restore CA1031
        {
            int code;
            if (e is Quillbee.Engine.Scenes.SceneLoadException)
            {
                Console.Error.WriteLine(e.Message);
                code = EXIT_BAD_INPUT;
            }
            else code = FatalError.Report(e);
            window.DisposeWithin(QuillbeeGame.DISPOSE_LIMIT);
            return code;
        }
        window.Dispose();
        player?.CheckResult();
        var saved = SaveRecording(parse, recorder, level, seed, script);
        var result = player?.Result ?? LevelResult.Undecided;
        if (player?.Refusal is { } refusal) Console.Error.WriteLine(refusal);
        Log.Info($"{place}: {result} after {window.Runtime.Time.FrameCount} frames");
        return saved ? (int)result : EXIT_BAD_INPUT;
    }

    /// <summary>Writes the recording when one was asked for; false (and one line on standard error) when it could not be written.</summary>
    private static bool SaveRecording(ParseResult parse, TapRecorder? recorder, int level, int seed, LevelScript script)
    {
        if (recorder == null || parse.GetValue(Record) is not { } file) return true;
        var seconds = double.IsFinite(script.Seconds) ? script.Seconds : LevelScript.DEFAULT_SECONDS;
        try
        {
            Engine.Platform.RegularFile.WriteAll(file.FullName, System.Text.Encoding.UTF8.GetBytes(recorder.ToScript(level, seed, seconds, script.UnlockLevel).ToJson()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--record: {file.FullName} cannot be written: {e.Message}");
            return false;
        }
    }
}
