using Quillbee.Engine.Assets;
using Quillbee.Engine.Scenes;

namespace Quillbee.Core;

/// <summary>
/// The title's loads a host started ahead of the boot, on worker threads, while its window opened: the host offers
/// it to the runtime's services and <see cref="GameBoot.Start"/> takes the store, the component types and the
/// scene reads.
/// </summary>
public sealed class TitleLoads(string contentRoot, AssetStore assets, ComponentTypes types,
    IReadOnlyDictionary<string, Task<SceneFileData?>> scenes, Task loads)
{
    public string ContentRoot { get; } = contentRoot;

    /// <summary>The store the pictures, clips and sounds are loading into; it has no templates until the boot.</summary>
    public AssetStore Assets { get; } = assets;

    public ComponentTypes Types { get; } = types;

    /// <summary>Per scene name, its file read ahead, or null where the boot reads it itself.</summary>
    public IReadOnlyDictionary<string, Task<SceneFileData?>> Scenes { get; } = scenes;

    /// <summary>Ends when every early load and read has, whatever their outcome.</summary>
    public Task Loads { get; } = loads;
}
