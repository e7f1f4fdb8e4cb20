using Quillbee.Engine;
using Quillbee.Engine.Settings;

namespace Quillbee.Core;

/// <summary>
/// The player's options of the settings panel, kept in the saves: reduced motion, the hazards' shape marks, the
/// music and effects volumes and the language. Each is read where it acts, so a change shows at once.
/// </summary>
public static class PlayerOptions
{
    public const string KEY_REDUCED_MOTION = SaveKeys.REDUCED_MOTION;
    public const string KEY_HAZARD_SHAPES = SaveKeys.HAZARD_SHAPES;
    public const string KEY_MUSIC_VOLUME = SaveKeys.MUSIC_VOLUME;
    public const string KEY_EFFECTS_VOLUME = SaveKeys.EFFECTS_VOLUME;
    public const string KEY_LANGUAGE = SaveKeys.LANGUAGE;

    /// <summary>Volumes are kept in steps of a tenth, 0 to <see cref="VOLUME_STEPS"/>; unset is full volume.</summary>
    public const int VOLUME_STEPS = 10;

    private static ISettingsStore? Store(Runtime runtime) => runtime.Services.TryGet<ISettingsStore>();

    public static bool ReducedMotion(Runtime runtime) => Store(runtime)?.GetInt(KEY_REDUCED_MOTION) == 1;

    public static bool HazardShapes(Runtime runtime) => Store(runtime)?.GetInt(KEY_HAZARD_SHAPES) == 1;

    /// <summary>A volume step, 0 to <see cref="VOLUME_STEPS"/>; a missing or out-of-range value is full volume.</summary>
    public static int VolumeStep(Runtime runtime, string key)
    {
        var store = Store(runtime);
        if (store == null || !store.HasKey(key)) return VOLUME_STEPS;
        var v = store.GetInt(key);
        return v is >= 0 and <= VOLUME_STEPS ? v : VOLUME_STEPS;
    }

    public static float Volume(Runtime runtime, string key) => VolumeStep(runtime, key) / (float)VOLUME_STEPS;

    public static void SetFlag(Runtime runtime, string key, bool on) => Store(runtime)?.SetInt(key, on ? 1 : 0);

    public static void SetVolumeStep(Runtime runtime, string key, int step) => Store(runtime)?.SetInt(key, Math.Clamp(step, 0, VOLUME_STEPS));
}
