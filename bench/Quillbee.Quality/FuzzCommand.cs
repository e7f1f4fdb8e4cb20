/*
 * Runs mutated inputs through the game's readers and turns the outcome into an exit code. Build
 * stores the time cap in a static setting and calls Run, which takes the kinds one by one:
 * prepare, parallel cases in RunKind, odd entries for kinds that have a folder check, then
 * CommandLineCases. Each check goes through Capped and answers null for loaded,
 * FuzzTargets.REFUSED for a proper refusal, or a text describing a failure. RunKind records only
 * the CsCheck seeds of failing cases; Shrink regenerates the inputs from them once the parallel
 * loop is over.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using CsCheck;

namespace Quillbee.Quality;

/// <summary>
/// <c>fuzz --cases N --seed S</c>: N mutated files of each input kind, each loaded in this process within a time
/// and memory cap, and a few through the game's own command line. Every case must load or be refused with the
/// reader's own error. A failing case is shrunk (CsCheck) to the smallest change that still fails and kept as a
/// file, so it can be replayed as a test.
/// </summary>
internal static class FuzzCommand
{
    private static readonly Option<int> Cases = new("--cases") { Description = "Cases per input kind.", DefaultValueFactory = _ => 200 };
    private static readonly Option<int> Seed = new("--seed") { Description = "Seed of the cases; the same seed gives the same cases.", DefaultValueFactory = _ => 1 };
    private static readonly Option<string[]> Kinds = new("--kind") { Description = $"Only these kinds ({string.Join(", ", FuzzTargets.NAMES)}).", AllowMultipleArgumentsPerToken = true };
    private static readonly Option<int> Cli = new("--cli") { Description = "Cases per kind also run through the game's command line (a process each).", DefaultValueFactory = _ => 1 };
    private static readonly Option<string> Keep = new("--keep") { Description = "Where failing inputs are kept.", DefaultValueFactory = _ => "fuzz-crashes" };
    private static readonly Option<string?> ContentDir = new("--content") { Description = "The content folder (default: the one the game finds)." };
    private static readonly Option<double> TimeCap = new("--time-cap") { Description = "Seconds a case may take before it counts as a hang (raise it on a busy machine).", DefaultValueFactory = _ => 10 };
    /// <summary>
    /// The default is capped at four: a machine with 2 processors gets 2 workers, one with 16 gets
    /// 4.
    /// </summary>
    private static readonly Option<int> Threads = new("--threads") { Description = "Worker threads.", DefaultValueFactory = _ => Math.Min(4, Environment.ProcessorCount) };

    /// <summary>A case slower than this hangs (set by --time-cap); one that allocates more than the memory cap is refused too late.</summary>
    public static TimeSpan TimeCapSetting { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// 1 GiB, compared with the total a check allocates on its thread, including what has since
    /// been collected; it is not a limit on live memory.
    /// </summary>
    public const long MEMORY_CAP = 1L << 30;

    public static Command Build()
    {
        var command = new Command("fuzz", "Load mutated content, saves and scripts; every one must load or be refused with a clear error.")
        {
            Cases, Seed, Kinds, Cli, Keep, ContentDir, Threads, TimeCap,
        };
        command.SetAction(parse =>
        {
            // Must be set before Run, because Capped reads this static value for each case; a
            // caller that goes straight to Run gets whatever it last held, 10 seconds at first.
            TimeCapSetting = TimeSpan.FromSeconds(parse.GetValue(TimeCap));
            return Run(parse.GetValue(Cases), parse.GetValue(Seed), parse.GetValue(Kinds), parse.GetValue(Cli),
            parse.GetValue(Keep)!, parse.GetValue(ContentDir), parse.GetValue(Threads), Console.Out);
        });
        return command;
    }

    /// <summary>
    /// Returns 0 when nothing failed, Quality.FOUND when something did, and Quality.CANNOT_RUN
    /// without a content folder or on an unknown kind. Names are resolved one at a time, so kinds
    /// listed before an unknown one have already run.
    /// </summary>
    public static int Run(int cases, int seed, string[]? kinds, int cli, string keep, string? contentGiven, int threads, TextWriter output)
    {
        var content = Quality.Content(contentGiven);
        if (content == null)
        {
            output.WriteLine("fuzz: no content folder found");
            return Quality.CANNOT_RUN;
        }
        Quillbee.Engine.Log.Sink = new SilentSink();
        var names = kinds is { Length: > 0 } ? kinds : FuzzTargets.NAMES;
        var failed = 0;
        foreach (var name in names)
        {
            FuzzKind kind;
            try
            {
                kind = FuzzTargets.Of(name, content);
            }
            catch (ArgumentException e)
            {
                output.WriteLine("fuzz: " + e.Message);
                return Quality.CANNOT_RUN;
            }
            // Comes before the stopwatch, so set-up is not counted, and before the parallel loop,
            // so that one thread fills the lazily set static fields of FuzzTargets, which have no
            // lock.
            FuzzTargets.Prepare(kind, content, threads);
            var watch = Stopwatch.StartNew();
            var found = RunKind(kind, cases, seed, threads, keep, output);
            if (kind.CheckFolder != null) found += RunOddEntries(kind, output);
            // Never runs more processes than there are cases: with 200 cases and --cli 1 it is one
            // process, and with --cli 0 none.
            var viaCli = cli > 0 ? CommandLineCases.Run(kind, content, Math.Min(cli, cases), seed, keep, output) : 0;
            output.WriteLine($"fuzz: {name}: {cases} cases in {watch.Elapsed.TotalSeconds:0.0} s, {found} failing, {Math.Min(cli, cases)} through the command line with {viaCli} failing");
            failed += found + viaCli;
        }
        output.WriteLine($"fuzz: seed {seed}: {(failed == 0 ? "every case loaded or was refused with a clear error" : $"{failed} failing cases, kept in {Path.GetFullPath(keep)}")}");
        return failed == 0 ? 0 : Quality.FOUND;
    }

    private static int RunKind(FuzzKind kind, int cases, int seed, int threads, string keep, TextWriter output)
    {
        var gen = Mutation.Case(kind.Seeds.Count);
        var stream = (uint)kind.Name.GetHashCode(StringComparison.Ordinal) & 0x7FFFFFFF;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var hung = 0;
        var loaded = 0;
        Parallel.For(0, cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, (i, state) =>
        {
            // A check that hung still occupies its thread, so after the first hang no further
            // iterations are scheduled; those already started run on.
            if (Volatile.Read(ref hung) > 0) state.Stop();
            // Built from the index and not drawn from a shared generator, so the order in which
            // threads pick up cases does not change their inputs.
            var pcg = new PCG(stream, (ulong)seed * 1_000_003UL + (ulong)i);
            // Taken before Generate advances the generator, since Shrink needs the state that
            // produces this very case.
            var caseSeed = pcg.ToString();
            var (file, changes) = gen.Generate(pcg, null, out _);
            var input = Mutation.Apply(kind.Seeds[file], changes, kind.IsPng);
            var problem = CheckCapped(kind, input);
            if (problem == null) Interlocked.Increment(ref loaded);
            if (problem is null or FuzzTargets.REFUSED) return;
            if (problem.StartsWith("hang", StringComparison.Ordinal)) Interlocked.Increment(ref hung);
            failures.Add(caseSeed);
            // The writer is shared by the workers, and the lock keeps their lines from mixing.
            lock (output) output.WriteLine($"fuzz: {kind.Name}: case {i} (CsCheck seed {caseSeed}) fails: {problem}");
        });
        // Shrinking can take thousands of checks, and a hanging input can cost the full time cap
        // on each, so at most five failures are shrunk. The bag has no fixed order, so which five
        // is not defined; the returned count covers them all.
        foreach (var caseSeed in failures.Take(5)) Shrink(kind, gen, caseSeed, keep, output);
        lock (output) output.WriteLine($"fuzz: {kind.Name}: {loaded} of {cases} cases loaded, {cases - loaded - failures.Count} were refused with the reader's error");
        return failures.Count;
    }

    /// <summary>A data folder file's odd stand-ins (a pipe, a link to an endless device, a folder, an empty file), each within the caps.</summary>
    private static int RunOddEntries(FuzzKind kind, TextWriter output)
    {
        var failing = 0;
        foreach (var entry in FuzzTargets.ODD_ENTRIES)
        {
            // Needs the time cap, because opening a pipe nobody writes to, or reading an endless
            // device, may never return.
            var problem = Capped(() => FuzzTargets.CheckOddEntry(kind, entry));
            if (problem is null or FuzzTargets.REFUSED) continue;
            failing++;
            lock (output) output.WriteLine($"fuzz: {kind.Name}: {entry} as {kind.DataFile} fails: {problem}");
        }
        lock (output) output.WriteLine($"fuzz: {kind.Name}: {string.Join(", ", FuzzTargets.ODD_ENTRIES)} in place of {kind.DataFile}: {failing} failing");
        return failing;
    }

    /// <summary>Runs the check on a worker with the time cap, and measures what it allocated.</summary>
    public static string? CheckCapped(FuzzKind kind, byte[] input) => Capped(() => kind.Check(input));

    private static string? Capped(Func<string?> check)
    {
        // LongRunning asks for a dedicated thread, so a check that never ends does not use up a
        // pool thread the parallel loop relies on.
        var run = Task.Factory.StartNew(() =>
        {
            // The counter belongs to the current thread, so both readings must be taken inside the
            // task, around the check.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var problem = check();
            var used = GC.GetAllocatedBytesForCurrentThread() - before;
            return problem ?? (used > MEMORY_CAP ? $"allocated {used >> 20} MB, past the cap of {MEMORY_CAP >> 20} MB" : null);
        }, TaskCreationOptions.LongRunning);
        // The wait gives up but does not stop the task. RunKind recognises a hang by the start of
        // this message, so the two must change together.
        if (!run.Wait(TimeCapSetting)) return $"hang: no answer within {TimeCapSetting.TotalSeconds} s";
        return run.Result;
    }

    /// <summary>Lets CsCheck shrink a failing case from its seed, and keeps the smallest failing input found.</summary>
    private static void Shrink(FuzzKind kind, Gen<(int File, Mutation[] Changes)> gen, string caseSeed, string keep, TextWriter output)
    {
        byte[]? smallest = null;
        string? problem = null;
        try
        {
            // Returning false tells CsCheck that the case failed and a smaller one is worth
            // looking for. One thread is used because the lambda updates the captured variables
            // without a lock.
            gen.Sample(c =>
            {
                var input = Mutation.Apply(kind.Seeds[c.File], c.Changes, kind.IsPng);
                var p = CheckCapped(kind, input);
                if (p is null or FuzzTargets.REFUSED) return true;
                // Any failure counts, so the problem kept may differ from the one RunKind printed.
                // On equal length the later input wins.
                if (smallest == null || input.Length <= smallest.Length)
                {
                    smallest = input;
                    problem = p;
                }
                return false;
            }, seed: caseSeed, iter: 2000, threads: 1, writeLine: _ => { });
        }
        catch (Exception e) when (e.GetType().Namespace == "CsCheck")
        {
            // CsCheck reports the failure it shrank to by throwing; the input itself was kept above.
        }
        // Nothing failed this time, as can happen when a failure depends on timing, so there is no
        // input to keep; RunKind still counts the case.
        if (smallest == null) return;
        var folder = Path.Combine(keep, kind.Name);
        Directory.CreateDirectory(folder);
        // Named by content, so failures that shrink to the same bytes end up in one file.
        var id = Convert.ToHexStringLower(SHA256.HashData(smallest))[..12];
        var path = Path.Combine(folder, id + ".bin");
        File.WriteAllBytes(path, smallest);
        File.WriteAllText(Path.Combine(folder, id + ".txt"), $"{kind.Name}, {smallest.Length} bytes, from CsCheck seed {caseSeed}: {problem}\n");
        output.WriteLine($"fuzz: {kind.Name}: kept {path} ({smallest.Length} bytes): {problem}");
    }

    internal static string Number(long n) => n.ToString("N0", CultureInfo.InvariantCulture);
}
