using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Audio;

namespace Quillbee.Gameplay;

/// <summary>Level objects play their sounds at the main camera, at full volume.</summary>
internal static class LevelSound
{
    public static SoundSource Effect(Component from, SoundClip? clip) =>
        App.instance.audioManager.PlayEffect(clip, MainCamera.TransformOf(from.Runtime), 1f);

    public static SoundSource Music(Component from, SoundClip? clip) =>
        App.instance.audioManager.PlayMusic(clip, MainCamera.TransformOf(from.Runtime), 1f);

    public static AudioClipList Clips => App.instance.audioList;
}
