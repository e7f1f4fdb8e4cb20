/*
 * Fixes the names under which saved values are stored, as compile-time constants, so that the
 * writer and the reader of a value cannot drift apart. Game and PlayerOptions alias the constants
 * they need and pass them to the settings store, which does the reading and writing. A level
 * pack's keys are put together from a prefix, the pack's id and a suffix; the other constants are
 * complete keys. The table at the end is descriptive text built from the same constants: it
 * enforces no type or range, which stays with the code that uses the key.
 */
namespace Quillbee.Core;

/// <summary>
/// Every key of the saves (the settings store), with its type and who writes it. The classes that own a key name
/// it through the constant here; <see cref="All"/> is the table the README shows under "Where things live".
/// Keys are part of the saved file's format: a key is never renamed.
/// </summary>
public static class SaveKeys
{
    // Progress and purse (Game).
    public const string UNLOCK_LEVEL = "unlockLevel";
    /// <summary>
    /// Write it through Game.coin or Game.AddCoin: the setter also sends UPDATE_COIN, which a
    /// direct write to the store would skip.
    /// </summary>
    public const string COIN = "coin";
    public const string SCORE = "score";
    /// <summary>
    /// Game.removeAds counts only a stored 1 as true, whereas Game.alreadyTutorial accepts any
    /// value but 0.
    /// </summary>
    public const string REMOVE_ADS = "removeAds";
    public const string ALREADY_TUTORIAL = "alreadyTutorial";
    public const string GEM = "gem";
    public const string HINTS_USED = "hintsUsed";
    public const string RATE = "rate";
    public const string HUD_VIDEO_DAY = "hudVideoDay";
    /// <summary>
    /// Has meaning only together with HUD_VIDEO_DAY, since the bits belong to the day stored there.
    /// </summary>
    public const string HUD_VIDEO_LEVELS = "hudVideoLevels";

    // A level pack's progress: PACK_PREFIX + the pack's id + the suffix (Packs.PackProgress).
    public const string PACK_PREFIX = "Pack_";
    /// <summary>
    /// The leading underscore parts it from the id: a pack with the id "abc" gets
    /// "Pack_abc_unlockLevel", which cannot clash with the game's own "unlockLevel".
    /// </summary>
    public const string PACK_UNLOCK_SUFFIX = "_unlockLevel";
    public const string PACK_VIDEO_DAY_SUFFIX = "_hudVideoDay";
    /// <summary>
    /// Holds text, such as "0,2" for a pack's first and third levels, so it cannot be read as an
    /// int the way HUD_VIDEO_LEVELS is.
    /// </summary>
    public const string PACK_VIDEO_LEVELS_SUFFIX = "_hudVideoLevels";

    // Sound switches and options.
    public const string MUSIC_MUTE = "AudioManager_musicMute";
    /// <summary>
    /// The capital E, unlike the small m of the music key, is part of the stored name; evening it
    /// out would lose players' saved choice.
    /// </summary>
    public const string EFFECTS_MUTE = "AudioManager_EffectsMute";
    public const string REDUCED_MOTION = "Options_reducedMotion";
    public const string HAZARD_SHAPES = "Options_hazardShapes";
    /// <summary>
    /// PlayerOptions divides the step by 10, so 7 plays at 0.7. It checks that the key exists
    /// first, because a stored 0 is silence while a missing key, or a value such as 11, means full
    /// volume.
    /// </summary>
    public const string MUSIC_VOLUME = "Options_musicVolume";
    public const string EFFECTS_VOLUME = "Options_effectsVolume";
    public const string LANGUAGE = "Options_language";

    // Ads, consent and updates.
    public const string CONSENT_ANSWER = "consentPersonalisedAds";
    public const string PRIVACY_REQUIRED = "privacyOptionsRequired";
    public const string UPDATE_AVAILABLE = "updateAvailable";

    // Cross-promotion.
    public const string PROMO_LOADED_TIME = "loadedJsonTime";
    /// <summary>
    /// Carries no prefix although it shares one store with the other keys, so a new key must not
    /// reuse so general a name.
    /// </summary>
    public const string PROMO_UPDATED = "updated";
    public const string PROMO_SERVER = "moreGamesServer";
    public const string PROMO_STORE_HOSTS = "storeHosts";

    // The desktop window and its text.
    public const string WINDOW_WIDTH = "Desktop_windowWidth";
    public const string WINDOW_HEIGHT = "Desktop_windowHeight";
    public const string FULLSCREEN = "Desktop_fullscreen";
    public const string FONT_FILES = "fontFiles";
    public const string EDITOR = "editor";

    /// <summary>One key of the saves: its name, the type of its value, who writes it and what it means.</summary>
    public sealed record Key(string Name, string Type, string WrittenBy, string Meaning);

    /// <summary>
    /// A new constant does not appear here by itself; its row has to be added by hand. The names
    /// containing "&lt;id&gt;" are patterns, so looking up a real pack's key by exact name finds
    /// nothing. The top of unlockLevel's range comes from winning the last level: index 4 stores 4
    /// + 1 = 5, which opens no further scene but marks the set as finished.
    /// </summary>
    public static readonly IReadOnlyList<Key> All =
    [
        new(UNLOCK_LEVEL, "int", "Game (a win)", "the highest level open, 0 to 5"),
        new(PACK_PREFIX + "<id>" + PACK_UNLOCK_SUFFIX, "int", "Game (a win in a pack)", "the highest level of the pack with that id open, 0 to its level count"),
        new(COIN, "int", "Game (wins, rewards, the store)", "coins, capped at the largest int"),
        new(SCORE, "int", "Game", "the last level's score"),
        new(REMOVE_ADS, "int 0/1", "Game (the store)", "ads removed"),
        new(ALREADY_TUTORIAL, "int 0/1", "Game (level 0's first play)", "the tutorial was shown"),
        new(GEM, "int", "UIRewarded", "gems, capped at the largest int"),
        new(HINTS_USED, "int", "UIHint", "hints that showed something"),
        new(RATE, "int", "UILevelEnd, UILevelFailed", "level ends counted towards the review question"),
        new(HUD_VIDEO_DAY, "int", "UIGameControl", "the day (UTC, days since 0001-01-01) of the HUD video's last payment"),
        new(HUD_VIDEO_LEVELS, "int", "UIGameControl", "the levels whose HUD video paid that day, a bit per level"),
        new(PACK_PREFIX + "<id>" + PACK_VIDEO_DAY_SUFFIX, "int", "UIGameControl", "the day of the HUD video's last payment in a level of the pack with that id"),
        new(PACK_PREFIX + "<id>" + PACK_VIDEO_LEVELS_SUFFIX, "string", "UIGameControl", "the pack's levels whose HUD video paid that day: their places from 0, comma-separated"),
        new(MUSIC_MUTE, "int 0/1", "AudioManager", "music off"),
        new(EFFECTS_MUTE, "int 0/1", "AudioManager", "sound effects off"),
        new(REDUCED_MOTION, "int 0/1", "PlayerOptions", "no camera shake, no bursts, short coin flights"),
        new(HAZARD_SHAPES, "int 0/1", "PlayerOptions", "danger signs over every hazard"),
        new(MUSIC_VOLUME, "int 0–10", "PlayerOptions", "music volume step"),
        new(EFFECTS_VOLUME, "int 0–10", "PlayerOptions", "effects volume step"),
        new(LANGUAGE, "int 1/2", "App (the options)", "English or Chinese, unless --lang names one"),
        new(CONSENT_ANSWER, "int 0/1", "HouseConsent", "the ads question's answer: personalised or not"),
        new(PRIVACY_REQUIRED, "int 0/1", "by hand", "0 turns the privacy button off"),
        new(UPDATE_AVAILABLE, "int 0–3", "by hand", "1 pretends a newer version exists, 3 one in progress"),
        new(PROMO_LOADED_TIME, "string", "MoreGamesSever", "when the catalogue was last fetched"),
        new(PROMO_UPDATED, "int", "MoreGamesSever", "the catalogue version last read"),
        new(PROMO_SERVER, "string", "by hand", "the catalogue server (empty: offline)"),
        new(PROMO_STORE_HOSTS, "string", "by hand", "hosts a store link may open, comma-separated"),
        new(WINDOW_WIDTH, "int", "WindowSizeMemory", "the window's last width"),
        new(WINDOW_HEIGHT, "int", "WindowSizeMemory", "the window's last height"),
        new(FULLSCREEN, "int 0/1", "WindowSizeMemory", "fullscreen at the last close"),
        new(FONT_FILES, "string", "by hand", "font files to draw with, in place of the usual ones"),
        new(EDITOR, "int 0/1", "by hand", "0 hides the level select's \"Make levels\" button (the level editor)"),
    ];
}
