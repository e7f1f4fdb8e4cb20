/*
 * Exercises an asset store's sharing, separation and retrying of loads against real text files in
 * a temporary folder. A test can register a gate and a started event under an asset name before it
 * asks the store; the loader then signals that it has begun and blocks, which keeps that load
 * under way while other threads ask. A failure budget makes the next loads throw. The load count
 * and the identity of the returned objects show which asks were served by which load.
 */
using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Tests.Assets;

public sealed class AssetStoreLoadTests : IDisposable
{
    /// <summary>
    /// A ceiling for waits on events and tasks, so a load that never starts or is never let go
    /// fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);

    private readonly string _root = Directory.CreateTempSubdirectory("quillbee-assetstore").FullName;

    public AssetStoreLoadTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "notes"));
        // Each file holds its own name as text, so a note's text tells which file was read.
        foreach (var name in new[] { "a", "b" }) File.WriteAllText(Path.Combine(_root, "notes", name + ".txt"), name);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Reads a text file as a fresh object; each load can be held until the test lets it go.</summary>
    private sealed class NoteLoader : IAssetLoader
    {
        /// <summary>
        /// Filled before the store is asked and only read during loads, so a plain dictionary is
        /// enough across threads.
        /// </summary>
        public readonly Dictionary<string, ManualResetEventSlim> Gates = new();
        public readonly Dictionary<string, ManualResetEventSlim> Started = new();
        public int Loads;
        public int Failures;

        public Type AssetType => typeof(Note);
        public string Folder => "notes";
        public bool Accepts(string fileName) => fileName.EndsWith(".txt", StringComparison.Ordinal);
        public string NameOf(string fileName) => Path.GetFileNameWithoutExtension(fileName);

        public object Load(string path, AssetStore store)
        {
            var name = NameOf(Path.GetFileName(path));
            // Counted before the gate and the failure, so a load that throws counts too; it is
            // atomic because loads may run on several threads.
            Interlocked.Increment(ref Loads);
            if (Started.TryGetValue(name, out var started)) started.Set();
            if (Gates.TryGetValue(name, out var gate) && !gate.Wait(WAIT)) throw new TimeoutException($"{name} was never let go");
            if (Failures > 0)
            {
                Failures--;
                throw new IOException($"{name} is unreadable this time");
            }
            return new Note(File.ReadAllText(path));
        }
    }

    /// <summary>
    /// Records compare by value, so two separate loads of one file would be equal; the tests use
    /// Assert.Same to tell one object from two.
    /// </summary>
    private sealed record Note(string Text);

    [Fact]
    public void Asks_during_a_load_wait_for_that_one_load_and_get_its_object()
    {
        var loader = new NoteLoader();
        var gate = loader.Gates["a"] = new ManualResetEventSlim();
        var started = loader.Started["a"] = new ManualResetEventSlim();
        var store = new AssetStore(_root).AddLoader(loader);
        var first = Task.Run(() => store.Find(typeof(Note), "a"));
        // From here the load is known to be inside the loader, so the asks below meet it half
        // done.
        Assert.True(started.Wait(WAIT));
        var others = Enumerable.Range(0, 4).Select(_ => Task.Run(() => store.Find(typeof(Note), "a"))).ToArray();
        // The gate may open only when all four asks are waiting; a task that started late would
        // otherwise find the finished object and prove nothing about waiting.
        Assert.True(SpinWait.SpinUntil(() => store.WaitingFor(typeof(Note), "a") == others.Length, WAIT), "the other asks never reached the load under way");
        gate.Set();
        var note = first.Result;
        Assert.NotNull(note);
        Assert.All(others, o => Assert.Same(note, o.Result));
        Assert.Same(note, store.Find(typeof(Note), "a"));
        Assert.Equal(1, loader.Loads);
    }

    [Fact]
    public void Another_asset_loads_while_one_is_still_loading()
    {
        var loader = new NoteLoader();
        var gate = loader.Gates["a"] = new ManualResetEventSlim();
        var started = loader.Started["a"] = new ManualResetEventSlim();
        var store = new AssetStore(_root).AddLoader(loader);
        var slow = Task.Run(() => store.Find(typeof(Note), "a"));
        Assert.True(started.Wait(WAIT));
        var quick = Task.Run(() => store.Find(typeof(Note), "b"));
        // The gate of "a" is still shut here, so "b" can only finish if its load does not depend
        // on the other.
        Assert.True(quick.Wait(WAIT), "the second asset waited for the first one's load");
        Assert.Equal("b", ((Note)quick.Result!).Text);
        gate.Set();
        Assert.Equal("a", ((Note)slow.Result!).Text);
    }

    [Fact]
    public void A_failed_load_is_tried_again_on_the_next_ask()
    {
        var loader = new NoteLoader { Failures = 1 };
        var store = new AssetStore(_root).AddLoader(loader);
        Assert.Throws<IOException>(() => store.Find(typeof(Note), "a"));
        Assert.Equal("a", ((Note)store.Find(typeof(Note), "a")!).Text);
        // One load that threw and one that succeeded: the failure was not kept as the answer.
        Assert.Equal(2, loader.Loads);
    }

    [Fact]
    public void A_prefetched_asset_is_the_object_a_later_ask_gets()
    {
        var loader = new NoteLoader();
        var store = new AssetStore(_root).AddLoader(loader);
        Assert.True(store.Prefetch(typeof(Note), "b").Wait(WAIT));
        Assert.Equal(1, loader.Loads);
        var note = store.Find(typeof(Note), "b");
        Assert.Same(note, store.Find(typeof(Note), "b"));
        Assert.Equal(1, loader.Loads);
        Assert.True(store.Has(typeof(Note), "b"));
        Assert.False(store.Has(typeof(Note), "c"));
    }

    [Fact]
    public void A_failed_prefetch_leaves_the_error_to_the_next_ask()
    {
        var loader = new NoteLoader { Failures = 1 };
        var store = new AssetStore(_root).AddLoader(loader);
        // Wait would rethrow the error of a faulted task, so the prefetch has to complete normally
        // although its load threw. That uses up the single failure, and the Find below loads again
        // and succeeds.
        Assert.True(store.Prefetch(typeof(Note), "a").Wait(WAIT));
        Assert.Equal("a", ((Note)store.Find(typeof(Note), "a")!).Text);
    }
}
