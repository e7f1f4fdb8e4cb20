using Quillbee.Core;
using Quillbee.Engine.Settings;

namespace Quillbee.Packs;

/// <summary>
/// A pack's progress in the saves, under keys named after the pack's id, beside the game's own
/// <c>unlockLevel</c>: <c>Pack_ID_unlockLevel</c>, the highest level of the pack that may be started (0 at first,
/// the pack's level count once its last level is won).
/// </summary>
public static class PackProgress
{
    public static string UnlockKey(string packId) => SaveKeys.PACK_PREFIX + packId + SaveKeys.PACK_UNLOCK_SUFFIX;

    public static int UnlockLevel(ISettingsStore store, string packId) => Math.Max(0, store.GetInt(UnlockKey(packId), 0));

    /// <summary>Opens the level after <paramref name="wonLevel"/>; progress only grows.</summary>
    public static void Won(ISettingsStore store, string packId, int wonLevel)
    {
        var key = UnlockKey(packId);
        store.SetInt(key, Math.Max(store.GetInt(key, 0), wonLevel + 1));
    }
}
