using System.Globalization;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Settings;
using Quillbee.Services;
using Quillbee.Services.StandIns;

namespace Quillbee.Desktop.Runner;

/// <summary>
/// Puts the game on a runtime for a play of one level: the game's own start-up (the persistent scene, the
/// title), then the level along the path of a tap on its level button, so the level comes with its start
/// overlay, HUD and end screens as a player sees them. Progress lives in a store of its own, never in the
/// player's saves.
/// </summary>
public static class LevelStage
{
    public static string SceneName(int level) => GameBoot.LEVEL_SCENE_PREFIX + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The progress a play starts from: the given unlocked level, and the first-start questions (ads consent,
    /// help pages) already answered, since a play is about the level, not the dialogs that would cover it.
    /// </summary>
    public static MemorySettingsStore CreateStore(int unlockLevel)
    {
        var store = new MemorySettingsStore();
        store.SetInt(SaveKeys.UNLOCK_LEVEL, unlockLevel);
        store.SetInt(HouseConsent.KEY_ANSWER, 0);
        store.SetInt(SaveKeys.ALREADY_TUTORIAL, 1);
        return store;
    }

    /// <summary>Boots the game from <paramref name="contentRoot"/> and asks for the level once the title is up.</summary>
    public static Game Boot(Runtime runtime, string contentRoot, int level, string? pack = null)
    {
        var boot = GameBoot.Start(runtime, contentRoot);
        boot.StartLevelAfterTitle(level, pack);
        return boot.App.game;
    }
}
