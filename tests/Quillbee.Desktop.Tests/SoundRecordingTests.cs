using System.Buffers.Binary;

namespace Quillbee.Desktop.Tests;

public sealed class SoundRecordingTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-sound").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// OpenAL's wave-file device stands in for a sound card: what the game plays lands in a file (2 channels,
    /// 48 kHz, 32-bit float), which must carry the check scene's tone.
    /// </summary>
    [WindowFact]
    public void The_check_scene_s_tone_reaches_the_sound_device()
    {
        var wav = Path.Combine(_temp, "out.wav");
        var conf = Path.Combine(_temp, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        var (code, output) = GameProcess.Run(_temp, window: true, new Dictionary<string, string> { ["ALSOFT_CONF"] = conf }, "--demo", "--frames", "120");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("running silent", output);
        var left = LeftChannel(File.ReadAllBytes(wav));
        var first = Array.FindIndex(left, x => MathF.Abs(x) > 0.01f);
        var last = Array.FindLastIndex(left, x => MathF.Abs(x) > 0.01f);
        Assert.True(first >= 0 && last - first > 4800, $"less than 0.1 s of sound in {left.Length} samples");
        var crossings = 0;
        double energy = 0;
        for (var i = first; i < last; i++)
        {
            if (left[i] < 0 && left[i + 1] >= 0) crossings++;
            energy += left[i] * left[i];
        }
        var hz = crossings / ((last - first) / 48000.0);
        Assert.InRange(hz, DemoScene.TONE_HZ * 0.95, DemoScene.TONE_HZ * 1.05);
        Assert.True(Math.Sqrt(energy / (last - first)) > 0.02);
    }

    private static float[] LeftChannel(byte[] file)
    {
        var pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(file, pos, 4);
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(pos + 4)), (uint)(file.Length - pos - 8));
            if (id == "data")
            {
                var frames = size / 8;
                var left = new float[frames];
                for (var i = 0; i < frames; i++) left[i] = BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(pos + 8 + i * 8));
                return left;
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk in the recording");
    }
}
