/*
 * Counts how often a settings store reopened after a simulated power cut holds a state it should
 * not. For each cut, Run fills a new disk through one store, opens a second, arms the cut and
 * makes up to twelve random writes until PowerCut ends them. Each write runs against the store and
 * against a sorted dictionary that models it. A third store then opens the same disk, and Describe
 * turns both sides into strings in the same key order, so string equality gives the verdict.
 */
using System.Globalization;
using Quillbee.Engine;
using Quillbee.Engine.Settings;
using Quillbee.Engine.Tests.Settings;

namespace Quillbee.Quality;

/// <summary>
/// The power-loss model: the settings store on a disk that keeps only what was flushed, writing what a game's
/// saves see (unlocks, coins, switches, text, removals), with the power cut at a random operation each time.
/// After every cut the store must hold the state after the last write that returned, or the one after the write
/// in flight; anything else is a mix of the two (torn) or a lost acknowledged write.
/// </summary>
internal static class PowerLoss
{
    private const string FOLDER = "/data";

    /// <summary>
    /// Writes counts the writes that returned, not the one a cut interrupted. A line logged while
    /// reopening goes to the fault list alone, so Mixed and Lost can be zero although faults were
    /// added.
    /// </summary>
    public readonly record struct Figures(int Cuts, int Writes, int Mixed, int Lost);

    public static Figures Run(int cuts, int seed, List<string> faults)
    {
        // One generator serves all cuts, and a cut's draws depend on how many writes it got
        // through, so repeating cut 7 means running cuts 0 to 6 before it with the same seed.
        var random = new Random(seed ^ 0x5EED);
        int writes = 0, mixed = 0, lost = 0;
        for (var c = 0; c < cuts; c++)
        {
            var disk = new PowerCutDisk();
            // Some saves already on the disk, as after earlier runs.
            var model = new SortedDictionary<string, string>(StringComparer.Ordinal);
            using (var first = new FileSettingsStore(FOLDER, new ManualClock(DateTime.UnixEpoch), disk))
                for (var i = random.Next(0, 6); i > 0; i--) Apply(first, model, RandomWrite(random));

            // The store opens before the cut is armed, because a PowerCut from its constructor
            // would fall outside the try below.
            var store = new FileSettingsStore(FOLDER, new ManualClock(DateTime.UnixEpoch), disk);
            disk.CutAfter(random.Next(0, 40));
            var before = new SortedDictionary<string, string>(model, StringComparer.Ordinal);
            SortedDictionary<string, string>? after = null;
            try
            {
                for (var i = 0; i < 12; i++)
                {
                    before = new SortedDictionary<string, string>(model, StringComparer.Ordinal);
                    var write = RandomWrite(random);
                    after = new SortedDictionary<string, string>(before, StringComparer.Ordinal);
                    write(null, after);
                    // If the store throws, the model is not touched: before keeps the acknowledged
                    // state, and after holds the state with the interrupted write.
                    Apply(store, model, write);
                    writes++;
                    before = model;
                    after = null;
                }
            }
            catch (PowerCut)
            {
            }
            disk.Cut();
            using var capture = Log.Capture();
            using var reopened = new FileSettingsStore(FOLDER, new ManualClock(DateTime.UnixEpoch), disk);
            var state = Describe(reopened, before.Keys.Concat(after?.Keys ?? Enumerable.Empty<string>()));
            var context = $"cut {c} (seed {seed})";
            if (capture.Lines.Count > 0) faults.Add($"{context}: reopening logged: {capture.Lines[0]}");
            if (state == Describe(before) || (after != null && state == Describe(after))) continue;
            var acknowledged = Describe(before);
            // With coin=i:5 name=s:7 acknowledged and coin=i:9 in flight, a store holding name=s:7
            // alone counts as lost, since coin=i:5 is missing; both acknowledged entries plus an
            // unexpected gem=i:1 count as mixed.
            if (after == null || !Contains(state, acknowledged))
            {
                lost++;
                faults.Add($"{context}: the store holds {{{state}}}, the last write that returned left {{{acknowledged}}}");
            }
            else
            {
                mixed++;
                faults.Add($"{context}: the store holds {{{state}}}: neither {{{acknowledged}}} nor {{{Describe(after)}}}");
            }
        }
        return new Figures(cuts, writes, mixed, lost);
    }

    private static bool Contains(string state, string part) => part.Split(' ').All(p => state.Split(' ').Contains(p));

    /// <summary>A write both as the store does it and as the model of the saves does it (store null).</summary>
    private static Action<FileSettingsStore?, IDictionary<string, string>> RandomWrite(Random random)
    {
        string[] ints = ["unlockLevel", "coin", "AudioManager_musicMute", "AudioManager_soundMute", "gem"];
        string[] texts = ["loadedJsonTime", "name", "skin"];
        // Half the draws set a number, a quarter a text and a quarter delete. Key and value are
        // drawn outside the returned delegate, so calling it for after, the store and the model
        // makes the same change each time.
        switch (random.Next(4))
        {
            case 0:
            case 1:
                var key = ints[random.Next(ints.Length)];
                var value = random.Next(-5, 2000);
                return (s, m) =>
                {
                    s?.SetInt(key, value);
                    m[key] = "i:" + value.ToString(CultureInfo.InvariantCulture);
                };
            case 2:
                var tkey = texts[random.Next(texts.Length)];
                var text = random.Next(3) == 0 ? $"猫 \"{random.Next()}\"\n" : random.Next().ToString(CultureInfo.InvariantCulture);
                return (s, m) =>
                {
                    s?.SetString(tkey, text);
                    m[tkey] = "s:" + text;
                };
            default:
                var gone = ints[random.Next(ints.Length)];
                return (s, m) =>
                {
                    s?.DeleteKey(gone);
                    m.Remove(gone);
                };
        }
    }

    private static void Apply(FileSettingsStore store, IDictionary<string, string> model, Action<FileSettingsStore?, IDictionary<string, string>> write)
    {
        write(store, new Dictionary<string, string>());
        write(null, model);
    }

    private static string Describe(IDictionary<string, string> model) => string.Join(" ", model.Select(p => $"{p.Key}={p.Value}"));

    private static string Describe(FileSettingsStore store, IEnumerable<string> keys)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // The fixed names are added so that a deleted key that comes back after the cut is seen
        // even when neither before nor after contains it.
        foreach (var key in keys.Concat(["unlockLevel", "coin", "AudioManager_musicMute", "AudioManager_soundMute", "gem", "loadedJsonTime", "name", "skin"]).Distinct())
        {
            if (!store.HasKey(key)) continue;
            // The default doubles as a type test: a key for which GetString returns it is read as
            // a number. The prefixes keep the text 5 (s:5) apart from the number 5 (i:5).
            var text = store.GetString(key, "\0");
            all[key] = text != "\0" ? "s:" + text : "i:" + store.GetInt(key).ToString(CultureInfo.InvariantCulture);
        }
        return Describe(all);
    }
}
