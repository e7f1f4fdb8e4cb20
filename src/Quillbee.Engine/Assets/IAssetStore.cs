namespace Quillbee.Engine.Assets;

/// <summary>
/// Named content (pictures, sprites, clips, sounds, fonts, templates) as the host loaded it. Scene files refer
/// to assets by name; the store answers by type and name.
/// </summary>
public interface IAssetStore
{
    /// <summary>The asset of <paramref name="type"/> (or a type derived from it) named <paramref name="name"/>, or null.</summary>
    object? Find(Type type, string name);

    /// <summary>Whether this store can ever hold assets of <paramref name="type"/> (scene files use it to tell asset fields apart).</summary>
    bool Handles(Type type);
}
