using Quillbee.AssetTool.Clips;
using Quillbee.AssetTool.Sounds;
using Quillbee.AssetTool.Sprites;

namespace Quillbee.AssetTool;

/// <summary>Makes the whole of the generated content in memory: sprites, clips with their atlases, sounds.</summary>
internal static class ContentBuilder
{
    public static OutputSet Build()
    {
        var output = new OutputSet();
        var sprites = SpriteCatalog.All();
        var clips = ClipCatalog.All();
        var sounds = SoundBank.All();
        // Pictures and sounds do not depend on one another; make them side by side, then add in a fixed order.
        var spriteOut = new OutputSet[sprites.Count];
        var clipOut = new OutputSet[clips.Count];
        var soundOut = new OutputSet[sounds.Count];
        var jobs = new List<Action>();
        for (var i = 0; i < sprites.Count; i++) { var k = i; jobs.Add(() => SpriteCatalog.Write(sprites[k], spriteOut[k] = new OutputSet())); }
        for (var i = 0; i < clips.Count; i++) { var k = i; jobs.Add(() => ClipWriter.Write(clips[k], clipOut[k] = new OutputSet())); }
        for (var i = 0; i < sounds.Count; i++) { var k = i; jobs.Add(() => SoundBank.Write(sounds[k], soundOut[k] = new OutputSet())); }
        Parallel.ForEach(jobs, job => job());
        foreach (var part in spriteOut.Concat(clipOut).Concat(soundOut))
            foreach (var (path, bytes) in part.Files) output.Add(path, bytes);
        return output;
    }
}
