namespace Quillbee.AssetTool.Sounds;

/// <summary>A sound clip: its file name, whether it loops and how it is made (raw, before levelling).</summary>
internal sealed record SoundDef(string Name, bool Loop, Func<SoundBuffer> Make);
