using System.Collections.Concurrent;
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Quillbee.Desktop.Runner;
using Quillbee.Engine;
using Quillbee.Engine.Settings;

namespace Quillbee.Quality;

/// <summary>
/// <c>kill --count N</c>: N times, a child copy of the game plays the levels' solutions against the real settings
/// store in a data folder of its own (every win, unlock and payment is a durable save) and is killed outright
/// (SIGKILL) at a random moment of a write burst. After each kill the saves must open without damage, hold every
/// write the child saw return, and never show less progress than before. Then the same writes on a disk that
/// drops whatever was not flushed, cut at random points: after every cut the store holds the state before the
/// write in flight or after it, never a mix.
/// </summary>
internal static class KillCommand
{
    private static readonly Option<int> Count = new("--count") { Description = "How many kills (and as many power cuts).", DefaultValueFactory = _ => 20 };
    private static readonly Option<int> Seed = new("--seed") { Description = "Seed of the kill moments and cut points (default: from the clock).", DefaultValueFactory = _ => Environment.TickCount & 0x7FFFFFFF };
    private static readonly Option<string?> ContentDir = new("--content") { Description = "The content folder (default: the one the game finds)." };
    private static readonly Option<string?> Data = new("--data") { Description = "The data folder (default: a fresh one under the temp folder, removed afterwards)." };

    public static Command Build()
    {
        var command = new Command("kill", "Kill copies of the game in the middle of saves, and cut the power in the middle of writes; nothing acknowledged may be lost.")
        {
            Count, Seed, ContentDir, Data,
        };
        command.SetAction(parse => Run(parse.GetValue(Count), parse.GetValue(Seed), parse.GetValue(ContentDir), parse.GetValue(Data), Console.Out));
        return command;
    }

    public static Command BuildChild()
    {
        var command = new Command("kill-child", "(used by kill) play levels against the store in --data, reporting every write") { ContentDir, Data, Seed };
        command.Hidden = true;
        command.SetAction(parse => Child(parse.GetValue(ContentDir), parse.GetValue(Data)!, parse.GetValue(Seed)));
        return command;
    }

    public static int Run(int count, int seed, string? contentGiven, string? dataGiven, TextWriter output)
    {
        var content = Quality.Content(contentGiven);
        if (content == null)
        {
            output.WriteLine("kill: no content folder found");
            return Quality.CANNOT_RUN;
        }
        var data = dataGiven ?? Path.Combine(Path.GetTempPath(), "quillbee-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var faults = new List<string>();
            var kills = Kills(count, seed, content, data, output, faults);
            var cuts = PowerLoss.Run(count, seed, faults);
            output.WriteLine($"kill: {kills.Kills} kills, {kills.Writes} writes acknowledged before them ({kills.InFlight} kills landed inside a write), {kills.Lost} lost, progress went back {kills.Back} times");
            output.WriteLine($"kill: {cuts.Cuts} power cuts over {cuts.Writes} writes, {cuts.Mixed} left a state that was neither the old nor the new one, {cuts.Lost} lost an acknowledged write");
            foreach (var f in faults.Take(20)) output.WriteLine("kill: FAULT " + f);
            output.WriteLine($"kill: seed {seed}: {(faults.Count == 0 ? "nothing lost" : $"{faults.Count} faults")}");
            return faults.Count == 0 ? 0 : Quality.FOUND;
        }
        finally
        {
            if (dataGiven == null)
            {
                try
                {
                    Directory.Delete(data, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private readonly record struct KillFigures(int Kills, int Writes, int InFlight, int Lost, int Back);

    private static KillFigures Kills(int count, int seed, string content, string data, TextWriter output, List<string> faults)
    {
        var random = new Random(seed);
        var expected = new Dictionary<string, string>(StringComparer.Ordinal);
        int writes = 0, inFlight = 0, lost = 0, back = 0, bestUnlock = 0, bestCoin = int.MinValue;
        for (var k = 0; k < count; k++)
        {
            var context = $"kill {k} (seed {seed})";
            var (acked, pending, errors) = RunAndKill(content, data, random.Next(), random.Next(1, 40), random.Next(0, 2000));
            if (errors != null)
            {
                faults.Add($"{context}: the child stopped by itself: {errors}");
                break;
            }
            writes += acked.Count;
            if (pending != null) inFlight++;
            foreach (var (key, value) in acked) expected[key] = value;

            using var capture = Log.Capture();
            using var store = new FileSettingsStore(data);
            foreach (var line in capture.Lines) faults.Add($"{context}: opening the saves logged: {line}");
            if (Directory.GetFiles(data, "*.damaged-*").Length > 0) faults.Add($"{context}: a damaged file was set aside");
            foreach (var (key, value) in expected.ToArray())
            {
                var actual = Read(store, key, value);
                if (actual == value) continue;
                if (pending is { } p && p.Key == key && actual == p.Value)
                {
                    expected[key] = actual; // the write in flight landed: it is the state now
                    continue;
                }
                lost++;
                faults.Add($"{context}: '{key}' reads {actual}, the child had saved {value}");
                expected[key] = actual;
            }
            var unlock = store.GetInt("unlockLevel");
            var coin = store.GetInt("coin");
            if (unlock < bestUnlock || coin < bestCoin)
            {
                back++;
                faults.Add($"{context}: progress went back: unlockLevel {unlock} (was {bestUnlock}), coin {coin} (was {bestCoin})");
            }
            bestUnlock = Math.Max(bestUnlock, unlock);
            bestCoin = Math.Max(bestCoin, coin);
            if ((k + 1) % 100 == 0) output.WriteLine($"kill: {k + 1} kills, {writes} writes, {faults.Count} faults");
        }
        return new KillFigures(count, writes, inFlight, lost, back);
    }

    private static string Read(FileSettingsStore store, string key, string like) =>
        like.StartsWith("i:", StringComparison.Ordinal)
            ? (store.HasKey(key) ? "i:" + store.GetInt(key, int.MinValue).ToString(CultureInfo.InvariantCulture) : "<absent>")
            : (store.HasKey(key) ? "s:" + store.GetString(key, "<absent>") : "<absent>");

    /// <summary>
    /// Runs a child until it has begun <paramref name="sets"/> writes and <paramref name="spin"/> more spins of a
    /// busy wait have passed, kills it, and returns the writes it saw return and the one it had begun, if any.
    /// </summary>
    private static (List<(string Key, string Value)> Acked, (string Key, string Value)? Pending, string? Errors) RunAndKill(string content, string data, int seed, int sets, int spin)
    {
        using var child = Quality.StartSelf(["kill-child", "--content", content, "--data", data, "--seed", seed.ToString(CultureInfo.InvariantCulture)]);
        var lines = new ConcurrentQueue<string>();
        var begun = 0;
        var reader = Task.Run(async () =>
        {
            while (await child.StandardOutput.ReadLineAsync() is { } line)
            {
                // A line cut short by the kill says nothing: its write may or may not have begun.
                if (!line.EndsWith(" $", StringComparison.Ordinal)) continue;
                lines.Enqueue(line[..^2]);
                if (line.StartsWith("set ", StringComparison.Ordinal)) Interlocked.Increment(ref begun);
            }
        });
        var errors = child.StandardError.ReadToEndAsync();
        var deadline = Stopwatch.StartNew();
        while (Volatile.Read(ref begun) < sets && !child.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(120)) Thread.SpinWait(64);
        for (var i = 0; i < spin; i++) Thread.SpinWait(32);
        if (child.HasExited)
        {
            reader.Wait();
            return ([], null, errors.Result);
        }
        child.Kill(); // SIGKILL: no finalisers, no flushing, no clean-up
        child.WaitForExit();
        reader.Wait();

        var acked = new List<(string, string)>();
        (string Key, string Value)? pending = null;
        foreach (var line in lines)
        {
            if (line.StartsWith("set ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ', 3);
                pending = (parts[1], parts[2]);
            }
            else if (line == "ack" && pending is { } p)
            {
                acked.Add(p);
                pending = null;
            }
        }
        return (acked, pending, null);
    }

    /// <summary>The child: plays every solution again and again against the store in <paramref name="data"/>.</summary>
    private static int Child(string? contentGiven, string data, int seed)
    {
        var content = Quality.Content(contentGiven)!;
        Log.Sink = new SilentSink();
        using var file = new FileSettingsStore(data);
        if (file.IsReadOnly)
        {
            Console.Error.WriteLine("the data folder is owned by another copy");
            return Quality.CANNOT_RUN;
        }
        var output = Console.Out;
        var store = new AckingStore(file, output);
        // The first-start questions are answered, as a returning player's are.
        foreach (var (key, value) in LevelStageKeys()) store.SetInt(key, value);
        var solutions = Quality.Solutions(content);
        var random = new Random(seed);
        for (var play = 0; ; play++)
        {
            var (level, path) = solutions[play % solutions.Count];
            var script = LevelScript.Load(path);
            var runner = new LevelRunner(script, content, level, random.Next(1, 1000), store: store);
            runner.Run();
            // What the player's win pays on the way out: the end screen's own buttons would; here the game's API.
            var game = runner.Game;
            game.coin += 50 + 25 * level;
            game.unlockLevel = Math.Max(game.unlockLevel, level + 1);
            store.SetString("lastPlay", $"level {level} play {play} {random.Next()}");
        }
    }

    private static IEnumerable<(string, int)> LevelStageKeys()
    {
        var template = LevelStage.CreateStore(0);
        yield return (Quillbee.Services.StandIns.HouseConsent.KEY_ANSWER, template.GetInt(Quillbee.Services.StandIns.HouseConsent.KEY_ANSWER));
        yield return ("alreadyTutorial", template.GetInt("alreadyTutorial"));
    }

    /// <summary>Says each write before it starts ("set KEY VALUE $") and once it has returned ("ack $").</summary>
    private sealed class AckingStore(ISettingsStore inner, TextWriter output) : ISettingsStore
    {
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);

        public void SetInt(string key, int value)
        {
            Say($"set {key} i:{value.ToString(CultureInfo.InvariantCulture)} $");
            inner.SetInt(key, value);
            Say("ack $");
        }

        public void SetString(string key, string value)
        {
            // Keys and values with line breaks would not survive the line protocol; the game writes none.
            Say($"set {key} s:{value} $");
            inner.SetString(key, value);
            Say("ack $");
        }

        public void DeleteKey(string key)
        {
            Say($"set {key} <absent> $");
            inner.DeleteKey(key);
            Say("ack $");
        }

        private void Say(string line)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }
}

/// <summary>Drops every log line: a child's log would only fill the pipe the parent does not read.</summary>
internal sealed class SilentSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
    }
}
