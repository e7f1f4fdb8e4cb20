/*
 * Typed asset lookup over any store.
 */
namespace Quillbee.Engine.Assets;

public static class AssetStoreExtensions
{
    /// <summary>
    /// A result of another type becomes null.
    /// </summary>
    public static T? Find<T>(this IAssetStore store, string name) where T : class => store.Find(typeof(T), name) as T;
}
