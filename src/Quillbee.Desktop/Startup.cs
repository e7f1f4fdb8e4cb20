using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Platform;

namespace Quillbee.Desktop;

/// <summary>What every start does to a fresh runtime, with or without a window: services, content, the first scene.</summary>
public static class Startup
{
    public static void Prepare(Runtime runtime, GameOptions options, PlatformServices? platform)
    {
        platform?.Register(runtime);
        runtime.Services.Add(options);
        var content = FindContent() ?? Path.Combine(AppContext.BaseDirectory, "content");
        if (options.Demo)
        {
            var assets = new AssetStore(content)
                .AddLoader(new TextureLoader())
                .AddLoader(new SpriteLoader())
                .AddLoader(new WavLoader())
                .AddLoader(new VectorClipLoader());
            runtime.Services.Add<IAssetStore>(assets);
            runtime.Services.Add(assets);
            DemoScene.Build(runtime, assets);
            return;
        }
        var boot = GameBoot.Start(runtime, content);
        if (!runtime.Scenes.DeterministicLoads) boot.WarmUpAfterTitle();
        if (options.Level is { } level) boot.StartLevelAfterTitle(level);
        if (options.Tour != null) ScreenTour.Begin(runtime, options.Tour);
    }

    /// <summary>
    /// Called as the window is being made, before <see cref="Prepare"/>: offers the runtime a store that is
    /// already decoding the title's pictures on worker threads, while the main thread waits for the GL context.
    /// </summary>
    public static void Prefetch(Runtime runtime, GameOptions options)
    {
        if (options.Demo || FindContent() is not { } content) return;
        runtime.Services.Add(GameBoot.PrefetchTitle(content).Assets);
    }

    /// <summary>The content folder: beside the program, else in the first folder above it that has one.</summary>
    public static string? FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "FORMATS.md")) || Directory.Exists(Path.Combine(candidate, "sprites"))) return candidate;
        }
        return null;
    }
}
