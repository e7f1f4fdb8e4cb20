using System.Diagnostics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Scenes;

namespace Quillbee.Desktop.WarmUp;

/// <summary>
/// Once the title is up, decodes the pictures, clips and sounds on a worker thread (see <see cref="List"/>; not the
/// full-screen backgrounds), so that a level comes in without waiting for most of its pictures; then compiles the
/// level code, and collects the start's garbage while the title waits for the player. Only for hosts with real threads: headless runs stay frame-for-frame
/// repeatable.
/// </summary>
internal static class ContentWarmUp
{
    /// <summary>Starts on a worker thread once the title scene has loaded.</summary>
    public static void AfterTitle(Runtime runtime, AssetStore assets)
    {
        void OnLoaded(Scene scene, LoadMode mode)
        {
            if (scene.Name != GameBoot.TITLE_SCENE) return;
            runtime.Scenes.SceneLoaded -= OnLoaded;
            _ = Task.Run(() => DecodeAll(runtime, assets));
        }
        runtime.Scenes.SceneLoaded += OnLoaded;
    }

    private static void DecodeAll(Runtime runtime, AssetStore assets)
    {
        var watch = Stopwatch.StartNew();
        var uploads = runtime.Services.TryGet<Platform.PictureUploads>();
        foreach (var (type, name) in List(assets))
        {
            try
            {
                var asset = assets.Find(type, name);
                // A window takes the pictures onto the GPU as they come, and lets their decoded pixels go.
                var picture = (asset as Sprite)?.Texture ?? (asset as Engine.Clips.VectorClipData)?.Atlas;
                if (uploads != null && picture != null)
                {
                    uploads.Add(picture);
                    // A window slow to take them (a busy machine) would otherwise find every picture decoded at once.
                    while (uploads.WaitingBytes > Platform.PictureUploads.WAITING_BYTES_MAX) Thread.Sleep(5);
                }
            }
            #pragma warning disable CA1031 // a logged boundary: a picture that cannot be decoded ahead is decoded, or reported, when it is asked for
            catch (Exception e)
            #pragma warning restore CA1031
            {
                Log.Warning($"boot: cannot decode {name} ahead of time: {e.Message}");
            }
        }
        // The level code runs for the first time when the first level comes in; compile it now instead.
        var decoded = watch.Elapsed.TotalSeconds;
        foreach (var assembly in new[] { typeof(GameBoot).Assembly, typeof(Runtime).Assembly })
            CodeWarmUp.CompileAll(assembly);
        // The start's short-lived garbage goes now, while the title waits for the player, instead of in a
        // collection that falls in the middle of the first level load.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        Log.Info(FormattableString.Invariant($"boot: content decoded in {decoded:F2} s, level code compiled in {watch.Elapsed.TotalSeconds - decoded:F2} s"));
    }

    /// <summary>
    /// What the warm-up decodes: the pictures, clips and sounds that scene and template files name (what a level's
    /// load would otherwise wait for), but the large pictures (full-screen backgrounds). Those are read when a scene
    /// that shows them loads, at the size the window needs (their half-size copy, some 8 MB, for a window of up to
    /// 1920×1080), instead of each being held while the title waits; the title's own background is already read by
    /// then. What only code names (dialogs, the end screens' ribbons, effects) is read when first shown, outside any
    /// load. Templates are left alone: they build scene objects, which only the main thread may do.
    /// </summary>
    internal static List<(Type Type, string Name)> List(AssetStore assets)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in new[] { SceneFileSource.FOLDER, TemplateLoader.FOLDER })
        {
            var dir = Path.Combine(assets.ContentRoot, folder);
            if (!Directory.Exists(dir)) continue;
            var names = new List<string>();
            foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal)) TitleWarmUp.CollectNames(file, names);
            named.UnionWith(names);
        }
        var list = new List<(Type, string)>();
        foreach (var type in TitleWarmUp.DATA_TYPES)
        foreach (var name in assets.NamesOf(type))
            if (named.Contains(name) && (type != typeof(Sprite) || !IsLargePicture(assets, name))) list.Add((type, name));
        return list;
    }

    /// <summary>
    /// Decodes every picture, clip and sound of the content, the large pictures too: for benchmarks and the soak,
    /// which time or count what follows with nothing left to load.
    /// </summary>
    internal static void DecodeEverything(AssetStore assets)
    {
        foreach (var type in TitleWarmUp.DATA_TYPES)
        foreach (var name in assets.NamesOf(type)) assets.Find(type, name);
    }

    private static bool IsLargePicture(AssetStore assets, string name)
    {
        var header = new byte[24];
        try
        {
            using var file = Engine.Platform.RegularFile.OpenRead(TitleWarmUp.PicturePath(assets, name));
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) != header.Length) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return PngCodec.TryReadSize(header, out var w, out var h) && (long)w * h >= Texture.HALF_SIZE_FROM;
    }
}
