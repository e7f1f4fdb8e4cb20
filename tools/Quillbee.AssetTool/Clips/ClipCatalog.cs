/*
 * Calls the factory of each listed clip on every call and sorts the results by ordinal name, so
 * the order depends neither on culture nor on the listing.
 */
namespace Quillbee.AssetTool.Clips;

/// <summary>Every clip of the game, in name order.</summary>
internal static class ClipCatalog
{
    public static IReadOnlyList<ClipDef> All() => new[]
    {
        DeviceClips.Axe(), EnemyClips.Bullet(), DeviceClips.Cage(), CatClips.Cat(), CatClips.Freed(),
        CrocodileClip.Build(), EnemyClips.Enemy(), DeviceClips.Explosion(), DeviceClips.Fragments(),
        MechanismClips.Lever(), MechanismClips.Door(), MechanismClips.MainPipe(),
    }.OrderBy(c => c.Name, StringComparer.Ordinal).ToList();
}
