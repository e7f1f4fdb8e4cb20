using System.CommandLine;
using Quillbee.Core;
using Quillbee.Engine;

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

    /// <summary>Whether the command line asks for a scripted headless play.</summary>
    public static bool Wanted(ParseResult parse) => parse.GetValue(Headless) && parse.GetValue(Script) != null;

    private static Option<bool> Headless => CommandLine.Headless;

    public static int Run(ParseResult parse)
    {
        var scriptFile = parse.GetValue(Script);
        LevelScript script;
        try
        {
            script = scriptFile != null ? LevelScript.Load(scriptFile.FullName) : new LevelScript();
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return EXIT_BAD_INPUT;
        }
        var frames = parse.GetValue(CommandLine.Frames);
        if (frames > 0) script.Seconds = frames * HeadlessHost.DEFAULT_FRAME_TIME;
        var content = GameContent.Find();
        if (content == null)
        {
            Console.Error.WriteLine("no content folder found beside the game or above the working folder");
            return EXIT_BAD_INPUT;
        }
        var traceFile = parse.GetValue(Trace);
        using var trace = traceFile != null ? new StreamWriter(traceFile.FullName) : null;
        LevelRunner runner;
        try
        {
            runner = new LevelRunner(script, content, parse.GetValue(Level), parse.GetValue(Seed), trace);
        }
        catch (Exception e) when (e is IOException or Quillbee.Engine.Scenes.SceneLoadException)
        {
            Console.Error.WriteLine(e.Message);
            return EXIT_BAD_INPUT;
        }
        var recorder = parse.GetValue(Record) is { } recordFile ? (File: recordFile, Tap: new TapRecorder(runner.Runtime)) : default;
        var result = runner.Run();
        if (recorder.Tap != null)
            File.WriteAllText(recorder.File.FullName, recorder.Tap.ToScript(runner.Level, runner.Seed, script.Seconds, script.UnlockLevel).ToJson());
        Log.Info($"level {runner.Level}: {result} after {runner.Frame} frames");
        return (int)result;
    }
}
