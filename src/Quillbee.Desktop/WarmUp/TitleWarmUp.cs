using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Scenes;

namespace Quillbee.Desktop.WarmUp;

/// <summary>
/// Loads the title ahead of the boot, on worker threads: every picture, clip and sound that the persistent scene
/// and the title scene name, largest pictures first, then the two scene files themselves, so that the boot and
/// the title's first frame find them decoded and read. The names come from the two scene files.
/// </summary>
internal static class TitleWarmUp
{
    /// <summary>The kinds of asset that are plain data, which any thread may load.</summary>
    internal static readonly Type[] DATA_TYPES = [typeof(Sprite), typeof(VectorClipData), typeof(SoundClip)];

    /// <summary>Starts the loads and returns at once; <see cref="TitleLoads.Loads"/> ends when every load and read has.</summary>
    public static TitleLoads Start(string contentRoot)
    {
        var assets = GameBoot.CreateDataAssets(contentRoot);
        var types = new ComponentTypes().Register(typeof(GameBoot).Assembly);
        var scenes = new[] { GameBoot.PERSISTENT_SCENE, GameBoot.TITLE_SCENE };
        var reads = scenes.ToDictionary(s => s, _ => new TaskCompletionSource<SceneFileData?>(TaskCreationOptions.RunContinuationsAsynchronously));
        var loads = Task.Run(() =>
        {
            try
            {
                return LoadAndRead(contentRoot, assets, types, scenes, reads);
            }
            finally
            {
                // Whatever went wrong, the boot never waits for a read that will not come.
                foreach (var read in reads.Values) read.TrySetResult(null);
            }
        });
        return new TitleLoads(contentRoot, assets, types, reads.ToDictionary(r => r.Key, r => r.Value.Task), loads);
    }

    private static Task LoadAndRead(string contentRoot, AssetStore assets, ComponentTypes types, string[] scenes,
        Dictionary<string, TaskCompletionSource<SceneFileData?>> reads)
    {
        var names = new List<string>();
        var files = new Dictionary<string, byte[]>();
        foreach (var scene in scenes)
            if (CollectNames(SceneFile(contentRoot, scene), names) is { } bytes) files[scene] = bytes;
        var jobs = new List<Task>();
        foreach (var name in names.Distinct().OrderByDescending(n => SizeOf(assets, n)))
        foreach (var type in DATA_TYPES)
            if (assets.Has(type, name)) jobs.Add(assets.Prefetch(type, name));
        // Read in the order the boot needs them; a read waits for the pictures it names, as the boot would.
        var reader = new SceneFileReader(types, assets);
        foreach (var scene in scenes) reads[scene].TrySetResult(ReadAhead(reader, scene, files.GetValueOrDefault(scene)));
        return Task.WhenAll(jobs);
    }

    /// <summary>
    /// One scene file read on a worker, or null to leave it to the boot: when it could not be read, and when it
    /// names templates, which the store can only load once the boot has given it the runtime.
    /// </summary>
    private static SceneFileData? ReadAhead(SceneFileReader reader, string scene, byte[]? file)
    {
        if (file == null || file.AsSpan().IndexOf("\"template\""u8) >= 0) return null;
        try
        {
            return reader.Read(file, $"{SceneFileSource.FOLDER}/{scene}.json", SceneFileKind.Scene);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Debug($"boot: {scene} is left to the boot to read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Adds the asset names a scene or template file gives to <paramref name="names"/> and returns its bytes; null
    /// when it cannot be read (its own load reports what is wrong with it).
    /// </summary>
    internal static byte[]? CollectNames(string file, List<string> names)
    {
        try
        {
            var bytes = Engine.Platform.RegularFile.ReadAll(file, ContentLimits.JSON_BYTES);
            SceneAssetNames.Collect(bytes, names);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Debug($"boot: no early loads for {Path.GetFileName(file)}: {e.Message}");
            return null;
        }
    }

    internal static string PicturePath(AssetStore assets, string name) => Path.Combine(assets.ContentRoot, "sprites", name + ".png");

    private static string SceneFile(string contentRoot, string scene) => Path.Combine(contentRoot, SceneFileSource.FOLDER, scene + ".json");

    private static long SizeOf(AssetStore assets, string name)
    {
        var file = new FileInfo(PicturePath(assets, name));
        return file.Exists ? file.Length : 0;
    }
}
