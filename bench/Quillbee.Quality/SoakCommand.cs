using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillbee.Core;
using Quillbee.Desktop.Runner;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Input;
using Quillbee.Engine.Settings;

namespace Quillbee.Quality;

/// <summary>
/// <c>soak --plays N</c>: one game session in this process, headless, playing level after level over every level
/// with random taps and going back to the title after each, as a player who never quits would. Every so many
/// plays it measures resident memory, the managed heap, the scene objects alive, the message bus's subscribers
/// and the pictures held, and prints each one's slope per 1,000 plays. A crash, or a count of objects,
/// subscribers or pictures that grows from play to play, is a finding.
/// </summary>
internal static class SoakCommand
{
    private static readonly Option<int> Plays = new("--plays") { Description = "How many level plays.", DefaultValueFactory = _ => 50 };
    private static readonly Option<int> Seed = new("--seed") { Description = "Seed of the taps and the game's random numbers.", DefaultValueFactory = _ => 1 };
    private static readonly Option<int> Every = new("--every") { Description = "Plays between two measurements (default: a tenth of the plays).", DefaultValueFactory = _ => 0 };
    private static readonly Option<double> Seconds = new("--seconds") { Description = "Longest play, in seconds of game time.", DefaultValueFactory = _ => 6 };
    private static readonly Option<string?> ContentDir = new("--content") { Description = "The content folder (default: the one the game finds)." };

    public static Command Build()
    {
        var command = new Command("soak", "Play levels with random taps in one session and show that memory and object counts stay flat.")
        {
            Plays, Seed, Every, Seconds, ContentDir,
        };
        command.SetAction(parse => FullyCompiled(parse.Tokens.Select(t => t.Value))
            ?? Run(parse.GetValue(Plays), parse.GetValue(Seed), parse.GetValue(Every), parse.GetValue(Seconds), parse.GetValue(ContentDir), Console.Out));
        return command;
    }

    /// <summary>
    /// The session runs in a copy of this program whose code the runtime compiles once, fully optimised, when it
    /// is first called (no tiers). With tiers, methods are compiled again as they warm up and new paths are taken,
    /// play after play, and that code (some 7 MB per 1,000 plays) reads as resident memory that grows although
    /// the game keeps nothing. Null in that copy itself: it runs the session.
    /// </summary>
    private static int? FullyCompiled(IEnumerable<string> tokens)
    {
        if (Environment.GetEnvironmentVariable(NO_TIERS) == "0") return null;
        using var child = Quality.StartSelf(tokens, environment: new Dictionary<string, string> { [NO_TIERS] = "0" });
        var errors = child.StandardError.ReadToEndAsync();
        while (child.StandardOutput.ReadLine() is { } line) Console.WriteLine(line);
        child.WaitForExit();
        Console.Error.Write(errors.GetAwaiter().GetResult());
        return child.ExitCode;
    }

    private const string NO_TIERS = "DOTNET_TieredCompilation";

    private readonly record struct Sample(int Plays, double ResidentMb, double HeapMb, int Objects, int Subscribers, int Textures, Dictionary<string, int> ByName,
        IReadOnlyList<string> TextureNames);

    public static int Run(int plays, int seed, int every, double seconds, string? contentGiven, TextWriter output)
    {
        var content = Quality.Content(contentGiven);
        if (content == null)
        {
            output.WriteLine("soak: no content folder found");
            return Quality.CANNOT_RUN;
        }
        Log.Sink = new SilentSink();
        // Measured after whole rounds of the levels, so each sample has seen every level the same number of times.
        if (every <= 0) every = Math.Max(1, plays / 10 / GameSettings.MAX_LEVEL) * GameSettings.MAX_LEVEL;
        var random = new Random(seed);
        var host = new HeadlessHost(seed: seed);
        var rt = host.Runtime;
        rt.Services.Add<ISettingsStore>(LevelStage.CreateStore(GameSettings.MAX_LEVEL - 1));
        var boot = GameBoot.Start(rt, content);
        if (!host.RunUntil(() => IsLoaded(rt, GameBoot.TITLE_SCENE), 60 * 30))
        {
            output.WriteLine("soak: the title never came up");
            return Quality.FOUND;
        }
        // The store keeps every asset it has loaded, for the session: pictures first shown late (a panel a random tap
        // opened) raised the count of pictures held. Everything is decoded first, so that the pictures held are the
        // content's from the first sample on, and a count that grows is a picture made at run time and kept.
        Desktop.WarmUp.ContentWarmUp.DecodeEverything(boot.Assets);
        var game = boot.App.game;
        var input = InputState.Of(rt);
        var screen = Screen.Of(rt);
        var samples = new List<Sample>();
        var watch = Stopwatch.StartNew();
        var frames = 0L;
        try
        {
            for (var play = 0; play < plays; play++)
            {
                var level = play % GameSettings.MAX_LEVEL;
                var scene = LevelStage.SceneName(level);
                game.gameLevel = level;
                game.CreateLevel();
                if (!host.RunUntil(() => IsLoaded(rt, scene), 60 * 30))
                {
                    output.WriteLine($"soak: play {play}: level {level} did not load");
                    return Quality.FOUND;
                }
                var length = (int)(seconds * 60 * (0.5 + random.NextDouble() / 2));
                var release = -1;
                for (var f = 0; f < length; f++)
                {
                    if (release == f) input.ReleaseFinger(0, Tap(random, screen, keep: true));
                    else if (release < f && random.Next(12) == 0)
                    {
                        input.PressFinger(0, Tap(random, screen, keep: false));
                        release = f + 1 + random.Next(3);
                    }
                    host.Step();
                }
                if (release >= length) input.ReleaseFinger(0, _last);
                game.ToTitle();
                if (!host.RunUntil(() => !IsLoaded(rt, scene) && IsLoaded(rt, GameBoot.TITLE_SCENE), 60 * 30))
                {
                    output.WriteLine($"soak: play {play} (level {level}): the title did not come back");
                    return Quality.FOUND;
                }
                frames += length;
                if ((play + 1) % every == 0 || play == plays - 1)
                {
                    var s = Measure(rt, game, boot.Assets, play + 1);
                    samples.Add(s);
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"soak: {s.Plays} plays ({watch.Elapsed.TotalSeconds:0} s, {frames} frames): resident {s.ResidentMb:0.0} MB, heap {s.HeapMb:0.0} MB, objects {s.Objects}, bus subscribers {s.Subscribers}, textures {s.Textures}"));
                }
            }
        }
        catch (Exception e)
        {
            output.WriteLine($"soak: CRASH after {samples.LastOrDefault().Plays} plays: {e}");
            return Quality.FOUND;
        }
        return Report(samples, output);
    }

    /// <summary>
    /// Where the finger last went down, kept so that the release lands on the same spot.
    /// </summary>
    private static Vector2 _last;

    /// <summary>
    /// With keep false, draws a new point within the screen and remembers it; with keep true,
    /// returns the remembered point and draws no random number.
    /// </summary>
    private static Vector2 Tap(Random random, Screen screen, bool keep)
    {
        if (!keep) _last = new Vector2((float)(random.NextDouble() * screen.Width), (float)(random.NextDouble() * screen.Height));
        return _last;
    }

    private static bool IsLoaded(Runtime rt, string scene)
    {
        foreach (var s in rt.Scenes.LoadedScenes)
            if (s.Name == scene) return true;
        return false;
    }

    private static Sample Measure(Runtime rt, Game game, Quillbee.Engine.Assets.AssetStore assets, int plays)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Aggressive: the collector gives its free regions back before resident memory is read, so the figure is what
        // the session holds, not what the collector happened to keep at hand (it wavered by 10 MB from sample to sample).
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var objects = 0;
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var scene in rt.Scenes.LoadedScenes)
            foreach (var root in scene.Roots) objects += Count(root, scene.Name, byName);
        var subscribers = 0;
        if (game.msgManager.listenerDic is { } bus)
            foreach (var list in bus.Values) subscribers += list.Count(c => c != null);
        return new Sample(plays, self.WorkingSet64 / 1048576.0, heap / 1048576.0, objects, subscribers, assets.CountLoaded(typeof(Texture)), byName,
            assets.LoadedNames(typeof(Texture)));
    }

    /// <summary>
    /// Returns the object plus all its descendants, and tallies each under its path from the scene
    /// name down. Siblings of the same name share a key: two objects Coin under Title/Canvas give
    /// Title/Canvas/Coin the value 2.
    /// </summary>
    private static int Count(SceneObject obj, string path, Dictionary<string, int> byName)
    {
        path += "/" + obj.Name;
        byName[path] = byName.GetValueOrDefault(path) + 1;
        var n = 1;
        foreach (var c in obj.Children) n += Count(c, path, byName);
        return n;
    }

    /// <summary>From this many plays on, a resident slope above <see cref="RESIDENT_SLOPE_MB"/> per 1,000 plays is a finding.</summary>
    private const int RESIDENT_CHECK_FROM = 500;
    private const double RESIDENT_SLOPE_MB = 3;

    private static int Report(List<Sample> samples, TextWriter output)
    {
        // The first sample still holds what the first plays loaded for good (pictures, compiled code): slopes start after it.
        var used = samples.Count > 2 ? samples.Skip(1).ToList() : samples;
        var xs = used.Select(s => (double)s.Plays).ToList();
        double Per1000(Func<Sample, double> f) => Quality.Slope(xs, used.Select(f).ToList()) * 1000;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: slope per 1,000 plays: resident {Per1000(s => s.ResidentMb):+0.00;-0.00} MB, heap {Per1000(s => s.HeapMb):+0.00;-0.00} MB, objects {Per1000(s => s.Objects):+0.0;-0.0}, bus subscribers {Per1000(s => s.Subscribers):+0.0;-0.0}, textures {Per1000(s => s.Textures):+0.0;-0.0}"));
        // A count grows when it never comes back down: the last third of the samples all lie above every one of the
        // first third. (A panel a random tap left open at the title raises the count for a while; that is no leak.)
        var third = Math.Max(1, used.Count / 3);
        var early = used.Take(third).ToList();
        var late = used.Skip(used.Count - third).ToList();
        var grew = new List<string>();
        void Check(string what, Func<Sample, int> f)
        {
            if (late.Min(f) > early.Max(f)) grew.Add($"{what} {early.Max(f)} → {late.Min(f)}");
        }
        Check("objects", s => s.Objects);
        Check("bus subscribers", s => s.Subscribers);
        Check("textures", s => s.Textures);
        // Resident memory wavers by a few megabytes from sample to sample, as the collector and the system give and
        // take pages: only a long session's slope tells growth from that.
        var residentSlope = Per1000(s => s.ResidentMb);
        if (used[^1].Plays >= RESIDENT_CHECK_FROM && residentSlope > RESIDENT_SLOPE_MB)
            grew.Add(string.Create(CultureInfo.InvariantCulture, $"resident memory {residentSlope:+0.00} MB per 1,000 plays (more than {RESIDENT_SLOPE_MB} MB)"));
        if (grew.Count > 0 && late.Min(s => s.Objects) > early.Max(s => s.Objects))
        {
            var (first, last) = (early[^1], late[^1]);
            grew.Add("more of: " + string.Join(", ", last.ByName.Where(p => p.Value > first.ByName.GetValueOrDefault(p.Key)).Take(8).Select(p => $"{p.Key} ×{p.Value - first.ByName.GetValueOrDefault(p.Key)}")));
        }
        if (late.Min(s => s.Textures) > early.Max(s => s.Textures))
            grew.Add("pictures that came: " + string.Join(", ", late[^1].TextureNames.Except(early[^1].TextureNames).Take(12)));
        var lastSample = used[^1];
        output.WriteLine(grew.Count == 0 ? $"soak: {lastSample.Plays} plays, no crash, counts flat" : "soak: GREW: " + string.Join(", ", grew));
        return grew.Count == 0 ? 0 : Quality.FOUND;
    }
}
