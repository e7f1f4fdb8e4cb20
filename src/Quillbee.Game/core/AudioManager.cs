using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Settings;

namespace Quillbee.Core;

/// <summary>
/// Plays every sound on a fresh scene object with one sound source. Music loops and lives until its owner ends
/// it; an effect plays once and removes its own object. The two stored switches mute every live source of their
/// kind, told apart by the loop flag alone, and every new one.
/// </summary>
public sealed class AudioManager : Component
{
    public const string KEY_MUSIC_MUTE = SaveKeys.MUSIC_MUTE;
    public const string KEY_EFFECTS_MUTE = SaveKeys.EFFECTS_MUTE;

    private const string MUSIC_NAME = "Play music (AudioManager)";
    private const string MUSIC_AT_POINT_NAME = "Play music at point (AudioManager)";
    private const string EFFECT_NAME = "Play effect (AudioManager)";
    private const string EFFECT_AT_POINT_NAME = "Play effect at point (AudioManager)";

    public bool musicMute { get; private set; }
    public bool effectsMute { get; private set; }

    protected override void OnCreate()
    {
        // Writes the stored switches back unchanged and applies them to the sources that exist at start-up.
        var store = StoreOf(Runtime);
        SetMusicMute(ReadSwitch(store, KEY_MUSIC_MUTE));
        SetEffectsMute(ReadSwitch(store, KEY_EFFECTS_MUTE));
    }

    public SoundSource PlayMusic(SoundClip? clip, Transform? positionTransform, float volume) =>
        Create(MUSIC_NAME, clip, positionTransform, null, volume, music: true);

    public SoundSource PlayMusic(SoundClip? clip, Transform? positionTransform) => PlayMusic(clip, positionTransform, 1f);

    public SoundSource PlayMusic(SoundClip? clip, Vector3 position, float volume) =>
        Create(MUSIC_AT_POINT_NAME, clip, null, position, volume, music: true);

    public SoundSource PlayMusic(SoundClip? clip, Vector3 position) => PlayMusic(clip, position, 1f);

    public SoundSource PlayEffect(SoundClip? clip, Transform? positionTransform, float volume) =>
        Create(EFFECT_NAME, clip, positionTransform, null, volume, music: false);

    public SoundSource PlayEffect(SoundClip? clip, Transform? positionTransform) => PlayEffect(clip, positionTransform, 1f);

    public SoundSource PlayEffect(SoundClip? clip, Vector3 position, float volume) =>
        Create(EFFECT_AT_POINT_NAME, clip, null, position, volume, music: false);

    public SoundSource PlayEffect(SoundClip? clip, Vector3 position) => PlayEffect(clip, position, 1f);

    public void SetMusicMute(bool value)
    {
        musicMute = value;
        StoreOf(Runtime).SetInt(KEY_MUSIC_MUTE, value ? 1 : 0);
        ApplyMute(looping: true, value);
    }

    public void SetEffectsMute(bool value)
    {
        effectsMute = value;
        StoreOf(Runtime).SetInt(KEY_EFFECTS_MUTE, value ? 1 : 0);
        ApplyMute(looping: false, value);
    }

    public static bool GetLocalMusicMute() => ReadSwitch(AppStore(), KEY_MUSIC_MUTE);

    public static bool GetLocalEffectsMute() => ReadSwitch(AppStore(), KEY_EFFECTS_MUTE);

    public static void SetLocalMusicMute(bool value) => AppStore().SetInt(KEY_MUSIC_MUTE, value ? 1 : 0);

    public static void SetLocalEffectsMute(bool value) => AppStore().SetInt(KEY_EFFECTS_MUTE, value ? 1 : 0);

    /// <summary>Counted in frames, so that finished effects go even while the game is paused.</summary>
    public IEnumerator DestroyAudioSourceOnComplete(SoundSource audioSource)
    {
        while (audioSource.Exists() && audioSource.IsPlaying) yield return null;
        if (audioSource.Exists()) Destroy(audioSource.SceneObject);
    }

    private SoundSource Create(string name, SoundClip? clip, Transform? parent, Vector3? position, float volume, bool music)
    {
        var obj = Runtime.CreateObject(name);
        if (parent != null && parent.SceneObject.Exists() && !parent.SceneObject.IsDestroyPending)
            obj.SetParent(parent.SceneObject, keepWorld: true);
        else if (position is { } p)
            obj.Transform.Position = p;

        var source = obj.AddComponent<SoundSource>();
        source.Mute = music ? musicMute : effectsMute;
        _baseVolumes.AddOrUpdate(source, new StrongBox<float>(volume));
        source.Volume = volume * PlayerOptions.Volume(Runtime, music ? PlayerOptions.KEY_MUSIC_VOLUME : PlayerOptions.KEY_EFFECTS_VOLUME);
        source.Loop = music;
        source.Clip = clip;
        source.PlayOnAwake = true;
        source.Play();
        if (!music) StartTask(DestroyAudioSourceOnComplete(source));
        return source;
    }

    /// <summary>The volume each sound was asked for, before the player's music or effects volume.</summary>
    private readonly ConditionalWeakTable<SoundSource, StrongBox<float>> _baseVolumes = new();

    /// <summary>Brings the sounds playing now to the player's music and effects volumes (the options change them).</summary>
    public void ApplyVolumes()
    {
        var music = PlayerOptions.Volume(Runtime, PlayerOptions.KEY_MUSIC_VOLUME);
        var effects = PlayerOptions.Volume(Runtime, PlayerOptions.KEY_EFFECTS_VOLUME);
        foreach (var scene in Scenes.LoadedScenes)
        foreach (var root in scene.Roots)
        foreach (var source in root.GetComponentsInChildren<SoundSource>())
            if (_baseVolumes.TryGetValue(source, out var asked)) source.Volume = asked.Value * (source.Loop ? music : effects);
    }

    private void ApplyMute(bool looping, bool value)
    {
        foreach (var scene in Scenes.LoadedScenes)
        foreach (var root in scene.Roots)
        {
            // Only active objects are collected: a hidden source keeps its mute state until it is touched again.
            foreach (var source in root.GetComponentsInChildren<SoundSource>())
                if (source.Loop == looping && source.SceneObject.ActiveInHierarchy) source.Mute = value;
        }
    }

    private static bool ReadSwitch(ISettingsStore store, string key) => store.GetInt(key, 0) > 0;

    private static ISettingsStore StoreOf(Runtime runtime) => runtime.Services.Get<ISettingsStore>();

    private static ISettingsStore AppStore() => StoreOf(App.instance.Runtime);
}
