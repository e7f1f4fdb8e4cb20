/*
 * Checks that the game plays the same way in separate processes by comparing one text line per
 * play. Run starts children of this program with the hidden replay-child command, two from this
 * build and one for each assembly given with --against. Each child walks through Hashes, which
 * plays the solutions and then the random scripts, and prints a line with the frame count, result
 * and hash. Run takes the first child's lines as the reference and compares the others by
 * position, so the order in which Hashes yields plays is part of the contract.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Quillbee.Core;
using Quillbee.Desktop.Runner;
using Quillbee.Engine;

namespace Quillbee.Quality;

/// <summary>
/// <c>replay</c>: each level's solution and a set of seeded random plays, every frame hashed (each object's name,
/// active flag, transform and components' enabled flags, in scene order), in two processes of this build and,
/// with <c>--against</c>, in a process of another build (a Debug one): the hashes must be identical.
/// </summary>
internal static class ReplayCommand
{
    private static readonly Option<int> Random = new("--random") { Description = "Random plays per level besides the solutions.", DefaultValueFactory = _ => 2 };
    private static readonly Option<int> Seed = new("--seed") { Description = "Seed of the random plays.", DefaultValueFactory = _ => 1 };
    private static readonly Option<double> Seconds = new("--seconds") { Description = "Length of a random play, in seconds of game time.", DefaultValueFactory = _ => 8 };
    private static readonly Option<string[]> Against = new("--against") { Description = "Quillbee.Quality.dll of another build (Debug) whose hashes must match too.", AllowMultipleArgumentsPerToken = true };
    private static readonly Option<string?> ContentDir = new("--content") { Description = "The content folder (default: the one the game finds)." };

    public static Command Build()
    {
        var command = new Command("replay", "Play solutions and random plays in separate processes and builds; every frame must hash the same.")
        {
            Random, Seed, Seconds, Against, ContentDir,
        };
        command.SetAction(parse => Run(parse.GetValue(Random), parse.GetValue(Seed), parse.GetValue(Seconds), parse.GetValue(Against) ?? [], parse.GetValue(ContentDir), Console.Out));
        return command;
    }

    public static Command BuildChild()
    {
        var command = new Command("replay-child", "(used by replay) print one hash line per play") { Random, Seed, Seconds, ContentDir };
        command.Hidden = true;
        command.SetAction(parse =>
        {
            // Run has already resolved the folder and passes it as --content, which is why a null
            // result is not handled here.
            var content = Quality.Content(parse.GetValue(ContentDir))!;
            // Standard output is what the parent compares, so the log sink is replaced before the
            // first play starts.
            Log.Sink = new SilentSink();
            foreach (var line in Hashes(content, parse.GetValue(Random), parse.GetValue(Seed), parse.GetValue(Seconds))) Console.Out.WriteLine(line);
            return 0;
        });
        return command;
    }

    public static int Run(int random, int seed, double seconds, string[] against, string? contentGiven, TextWriter output)
    {
        var content = Quality.Content(contentGiven);
        if (content == null)
        {
            output.WriteLine("replay: no content folder found");
            return Quality.CANNOT_RUN;
        }
        // The "R" format writes a double so that it parses back to the same value, giving the
        // children the exact play length. The command name must match the one in BuildChild.
        string[] args = ["replay-child", "--random", random.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--seconds", seconds.ToString("R", CultureInfo.InvariantCulture), "--content", content];
        var runs = new List<(string Name, Task<(int Code, string Out, string Err)> Run)>
        {
            ("process 1", RunChild(args, null)),
            ("process 2", RunChild(args, null)),
        };
        // The children run side by side: their tasks are all started before the first result is
        // waited for.
        foreach (var other in against) runs.Add(($"build {other}", RunChild(args, other)));
        var reference = runs[0].Run.Result;
        // Without the first child's output there is nothing to compare against, so the command
        // stops here and reports a finding.
        if (reference.Code != 0)
        {
            output.WriteLine($"replay: the first process failed (exit {reference.Code}): {reference.Err}");
            return Quality.FOUND;
        }
        var lines = reference.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var line in lines) output.WriteLine("replay: " + line);
        var differences = 0;
        foreach (var (name, task) in runs.Skip(1))
        {
            var result = task.Result;
            var theirs = result.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (result.Code != 0)
            {
                output.WriteLine($"replay: {name} failed (exit {result.Code}): {result.Err}");
                differences++;
                continue;
            }
            for (var i = 0; i < Math.Max(lines.Length, theirs.Length); i++)
            {
                var a = i < lines.Length ? lines[i] : "<none>";
                var b = i < theirs.Length ? theirs[i] : "<none>";
                if (a == b) continue;
                differences++;
                output.WriteLine($"replay: DIFFERENT in {name}: {a} | {b}");
            }
        }
        output.WriteLine($"replay: {lines.Length} plays in {runs.Count} processes: {(differences == 0 ? "identical, frame by frame" : $"{differences} differences")}");
        return differences == 0 ? 0 : Quality.FOUND;
    }

    /// <summary>
    /// Both reads start before the wait, because a child that fills a redirected pipe nobody reads
    /// would block and never exit. A null assembly means this build.
    /// </summary>
    private static Task<(int, string, string)> RunChild(string[] args, string? assembly) => Task.Run(async () =>
    {
        using var child = Quality.StartSelf(args, assembly);
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        await child.WaitForExitAsync();
        return (child.ExitCode, await stdout, await stderr);
    });

    /// <summary>One line per play: its name, its frames, the hash of all its frames and the frame-by-frame hashes' first difference key.</summary>
    public static IEnumerable<string> Hashes(string content, int randomPlays, int seed, double seconds)
    {
        foreach (var (level, script) in Quality.Solutions(content))
            yield return Play($"level {level} solution", LevelScript.Load(script), content, level, null);
        // One generator supplies the taps and the seed of every random play in turn, so changing
        // the number of plays per level also changes the plays of later levels.
        var random = new System.Random(seed);
        for (var level = 0; level < GameSettings.MAX_LEVEL; level++)
            for (var r = 0; r < randomPlays; r++)
                yield return Play($"level {level} random {r}", RandomScript(random, seconds), content, level, random.Next(1, 100000));
    }

    /// <summary>
    /// Taps Start at 0.2 seconds, then random points of the 1280 by 720 screen from 0.4 on, with
    /// gaps of 0.1 to just under 0.7. A play of 0.4 seconds or less gets the Start tap alone.
    /// </summary>
    private static LevelScript RandomScript(System.Random random, double seconds)
    {
        var script = new LevelScript { Seconds = seconds, Screen = (1280, 720) };
        script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = "LevelShell/Canvas/Start", At = 0.2 });
        for (var at = 0.4; at < seconds; at += 0.1 + random.NextDouble() * 0.6)
            script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Point = new Vector2(random.Next(1280), random.Next(720)), At = Math.Round(at, 3) });
        return script;
    }

    /// <summary>
    /// The hash runs on from frame to frame, so a difference in an early frame still shows in the
    /// final value even if the objects agree again later. A null seed is passed for the solutions.
    /// </summary>
    private static string Play(string name, LevelScript script, string content, int level, int? seed)
    {
        var runner = new LevelRunner(script, content, level, seed);
        var hash = new FrameHash();
        var frames = new StringBuilder();
        while (!runner.IsOver)
        {
            runner.Step();
            hash.Frame(runner.Runtime);
        }
        return $"{name}: {runner.Frame} frames, {runner.Result}, hash {hash.Value:x16}";
    }

    /// <summary>FNV-1a over every frame's objects, in scene and child order.</summary>
    private sealed class FrameHash
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        public void Frame(Runtime rt)
        {
            Add((ulong)rt.Time.FrameCount);
            foreach (var scene in rt.Scenes.LoadedScenes)
            {
                Add(scene.Name);
                foreach (var root in scene.Roots) Add(root);
            }
        }

        /// <summary>
        /// Visits an object before its children, depth first, so the same objects in another order
        /// give another hash.
        /// </summary>
        private void Add(SceneObject obj)
        {
            Add(obj.Name);
            Add(obj.ActiveSelf ? 1UL : 0UL);
            var t = obj.Transform;
            Add(t.LocalPosition);
            Add(t.LocalScale);
            var q = t.LocalRotation;
            Add(new Vector3(q.X, q.Y, q.Z));
            Add(BitConverter.SingleToUInt32Bits(q.W));
            // The values 2 and 3 keep a component's flag distinct from the 0 and 1 of an object's
            // active flag.
            foreach (var c in obj.Components) Add(c.Enabled ? 3UL : 2UL);
            foreach (var child in obj.Children) Add(child);
        }

        /// <summary>
        /// Hashes the raw bits of each float, not a rounded value, so even 0 and -0 count as
        /// different.
        /// </summary>
        private void Add(Vector3 v)
        {
            Add(BitConverter.SingleToUInt32Bits(v.X));
            Add(BitConverter.SingleToUInt32Bits(v.Y));
            Add(BitConverter.SingleToUInt32Bits(v.Z));
        }

        private void Add(string s)
        {
            foreach (var c in s) Add(c);
        }

        /// <summary>
        /// Folds in eight bytes, lowest first; the shifts make that order independent of the
        /// machine. Zero bytes count too: 3 is one byte of 3 and seven of 0, each followed by a
        /// multiplication. The product must wrap at 64 bits, as FNV-1a expects. Characters and
        /// float bits also arrive here, widened to 64 bits.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Add(ulong v)
        {
            var h = Value;
            for (var i = 0; i < 8; i++)
            {
                h ^= (byte)(v >> (8 * i));
                h *= 1099511628211UL;
            }
            Value = h;
        }
    }
}
